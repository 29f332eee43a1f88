using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Tests;

public class InputFieldTests
{
    private static (HeadlessHost host, InputField field) Make(Action<InputField>? setup = null)
    {
        var host = new HeadlessHost();
        host.World.Root.InputBox("Name", "请输入账号", 800, 110, 0, 0, out var field);
        setup?.Invoke(field);
        host.Frame();
        return (host, field);
    }

    [Fact]
    public void Tap_focuses_then_chinese_text_edits_with_caret_and_events()
    {
        var (host, field) = Make();
        using var _ = host;
        var changes = new List<string>();
        string? submitted = null;
        field.OnChange.Add(f => changes.Add(f.Text));
        field.OnSubmit.Add(f => submitted = f.Text);

        Assert.Equal("请输入账号", host.Require("Name/Label").Get<Label>().Text);
        host.Type("Name", "导游");
        Assert.True(field.IsFocused);
        host.Type("证𠀀");
        host.PressKey(Key.Backspace);          // removes the whole surrogate pair
        host.PressKey(Key.Left);
        host.Type("资格");
        Assert.Equal("导游资格证", field.Text);
        Assert.Equal(4, field.CaretIndex);
        host.PressKey(Key.Enter);
        Assert.Equal("导游资格证", submitted);
        Assert.Equal(["导游", "导游证𠀀", "导游证", "导游资格证"], changes);
        Assert.Contains("input:\"导游资格证\" (focused)", host.Dump());

        host.ClickAt(new System.Numerics.Vector2(0, 800)); // tapping elsewhere drops focus
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Password_masks_and_digits_only_filters_and_limit_cuts()
    {
        var (host, pwd) = Make(f => { f.Password = true; f.CharacterLimit = 6; });
        using var _ = host;
        host.Type("Name", "ab密码12345");
        Assert.Equal("ab密码12", pwd.Text);
        Assert.Equal("******", host.Require("Name/Label").Get<Label>().Text);
        host.PressKey(Key.LeftControl, Key.A);
        host.PressKey(Key.LeftControl, Key.C);
        Assert.Equal("", host.World.Clipboard.GetText()); // a password never goes to the clipboard

        pwd.Password = false;
        pwd.Content = InputContent.Digits;
        pwd.CharacterLimit = 0;
        pwd.SetText("", notify: false);
        host.Type("１2a3-4 ");
        Assert.Equal("234", pwd.Text);
    }

    [Fact]
    public void Selection_and_clipboard_copy_cut_paste()
    {
        var (host, field) = Make();
        using var _ = host;
        host.Type("Name", "北京故宫博物院");
        host.PressKey(Key.Home);
        host.PressKey(Key.LeftShift, Key.Right);
        host.PressKey(Key.LeftShift, Key.Right);
        Assert.Equal("北京", field.SelectedText);
        host.PressKey(Key.LeftControl, Key.X);
        Assert.Equal("故宫博物院", field.Text);
        Assert.Equal("北京", host.World.Clipboard.GetText());
        host.PressKey(Key.End);
        host.PressKey(Key.LeftControl, Key.V);
        Assert.Equal("故宫博物院北京", field.Text);
        host.PressKey(Key.LeftControl, Key.A);
        host.Type("天坛");
        Assert.Equal("天坛", field.Text);
    }

    [Fact]
    public void Long_single_line_text_shows_the_part_around_the_caret()
    {
        var (host, field) = Make();
        using var _ = host;
        host.Type("Name", new string('字', 40));
        var shown = host.Require("Name/Label").Get<Label>().Text;
        Assert.True(shown.Length < 40 && shown.Length > 10);
        Assert.Equal(40, field.Text.Length);
    }
}
