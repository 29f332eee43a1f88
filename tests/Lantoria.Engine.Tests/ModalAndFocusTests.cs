using System.Numerics;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Tests;

public class ModalAndFocusTests
{
    /// <summary>
    /// A challenge-like form: "Send" at the bottom, and a date sheet whose "Done" sits exactly over it, with the
    /// closing handler a screen would add to the picker.
    /// </summary>
    private sealed class DateForm
    {
        public readonly HeadlessHost Host = new();
        public readonly ModalSheet Sheet;
        public readonly DatePicker Picker;
        public readonly ViewObject ListContent;
        public readonly ScrollView List;
        public int Sent, Below;

        public DateForm(bool cancelOnBackdrop = true)
        {
            var root = Host.World.Root;
            var page = root.Child("Form", 1080, 1920).Sprite(Theme.Background);
            page.TextButton("Send", "发起挑战", 600, 120, 0, -700, () => Sent++);
            page.TextButton("Other", "其他", 300, 120, -300, 700, () => Below++);
            page.ScrollList("List", 1000, 400, 0, 300, out List, out ListContent);
            ListContent.Grid(1000, 100, maxPerLine: 1);
            for (int i = 0; i < 20; i++) ListContent.Child("Row" + i, 1000, 90).Sprite(Theme.Surface).Button(() => Below++);

            var sheet = root.Child("DateSheet", 1080, 1920);
            var card = sheet.Child("Card", 1080, 1000, 0, -460).Sprite(Theme.Surface).TouchArea();
            sheet.Modal(out Sheet, card);
            Sheet.CancelOnBackdrop = cancelOnBackdrop;
            card.DatePicker("Picker", 900, 720, 0, 100, out Picker, () => new DateOnly(2026, 12, 25));
            card.TextButton("Done", "完成", 600, 120, 0, -240, () => Sheet.Confirm());
            Picker.OnChosen.Add(() => sheet.SetActive(false));
            sheet.SetActive(false);
            Host.Frame();
        }

        public ViewObject Day(int day) => Host.Require("DateSheet/Card/Picker/Days/Day" + Enumerable.Range(0, 42).First(i => Picker.DayOfCell(i) == new DateOnly(2026, 12, day)));
    }

    [Fact]
    public void Tapping_a_day_marks_it_and_done_confirms_without_reaching_the_button_below()
    {
        var form = new DateForm();
        using var _ = form.Host;
        var host = form.Host;
        Assert.Equal(HeadlessHost.WorldCentre(host.Require("Form/Send")), HeadlessHost.WorldCentre(host.Require("DateSheet/Card/Done")));

        form.Sheet.Open();
        host.Click(form.Day(31));
        Assert.True(form.Sheet.IsOpen);
        Assert.Equal(new DateOnly(2026, 12, 31), form.Picker.Marked);
        Assert.Null(form.Picker.Selected);
        host.Click(form.Day(30));                     // a change of mind
        Assert.Equal(new DateOnly(2026, 12, 30), form.Picker.Marked);

        host.Click("DateSheet/Card/Done");
        Assert.False(form.Sheet.IsOpen);
        Assert.Equal(new DateOnly(2026, 12, 30), form.Picker.Selected);
        Assert.Equal(0, form.Sent);

        host.Click("Form/Send");                       // with the sheet closed, the form's own button works
        Assert.Equal(1, form.Sent);
    }

    [Fact]
    public void Cancel_forgets_the_marked_day_and_keeps_the_chosen_one()
    {
        var form = new DateForm();
        using var _ = form.Host;
        int chosen = 0;
        form.Picker.OnChosen.Add(() => chosen++);
        form.Picker.Choose(new DateOnly(2026, 12, 28));
        chosen = 0;
        form.Sheet.Open();
        form.Host.Click(form.Day(29));
        form.Host.ClickAt(new Vector2(0, 800));        // the backdrop above the card
        Assert.False(form.Sheet.IsOpen);
        Assert.Equal(new DateOnly(2026, 12, 28), form.Picker.Selected);
        Assert.Equal(new DateOnly(2026, 12, 28), form.Picker.Marked);
        Assert.Equal(0, chosen);
        Assert.Equal(0, form.Below);
    }

    [Fact]
    public void Nothing_below_an_open_sheet_gets_a_tap_a_drag_a_wheel_or_the_keyboard()
    {
        var form = new DateForm(cancelOnBackdrop: false);
        using var _ = form.Host;
        var host = form.Host;
        var field = host.World.Root.Find("Form")!.InputBox("Name", "姓名", 600, 100, 0, -500, out var f).Get<InputField>();
        host.Frame();
        host.Click("Form/Name");
        Assert.True(field.IsFocused);
        // A toast drawn above the sheet but not part of it is blocked as well.
        var toast = host.World.Root.TextButton("Toast", "提示", 300, 100, 300, 700, () => form.Below++);

        form.Sheet.Open();
        host.Frame();
        Assert.False(field.IsFocused);
        host.Type("abc");
        Assert.Equal("", field.Text);

        var listCentre = HeadlessHost.WorldCentre(host.Require("Form/List"));
        var before = form.ListContent.LocalPosition;
        host.Drag(listCentre, listCentre + new Vector2(0, 300));
        host.Wheel(listCentre, -3);
        host.Seconds(1);
        Assert.Equal(before, form.ListContent.LocalPosition);

        foreach (var path in new[] { "Form/Other", "Form/List/Content/Row1", "Toast", "Form/Name" })
            host.Click(path);
        Assert.Equal(0, form.Below);
        Assert.Equal(0, form.Sent);
        Assert.True(form.Sheet.IsOpen);                // the backdrop does not cancel this one
        Assert.Contains("DateSheet (modal open)", host.Dump());

        form.Sheet.Cancel();
        host.Frame();
        host.Click("Form/Other");
        Assert.Equal(1, form.Below);
        toast.Destroy();
    }

    [Fact]
    public void Outside_a_sheet_the_picker_still_chooses_at_once()
    {
        using var host = new HeadlessHost();
        host.World.Root.DatePicker("Picker", 700, 760, 0, 0, out var picker, () => new DateOnly(2026, 12, 25));
        host.Frame();
        var cell = Enumerable.Range(0, 42).First(i => picker.DayOfCell(i) == new DateOnly(2026, 12, 24));
        host.Click("Picker/Days/Day" + cell);
        Assert.Equal(new DateOnly(2026, 12, 24), picker.Selected);
    }

    private static (HeadlessHost host, InputField[] fields, Form form) Login()
    {
        var host = new HeadlessHost();
        var root = host.World.Root;
        // An older screen underneath keeps its own field; the top screen is a form of three fields.
        root.Child("Old", 1080, 1920).InputBox("Search", "搜索", 600, 100, 0, 800, out _);
        var page = root.Child("Login", 1080, 1920);
        page.InputBox("Account", "账号", 800, 100, 0, 300, out var account);
        page.InputBox("Password", "密码", 800, 100, 0, 150, out var password);
        page.Child("Hidden", 10, 10).Hidden().InputBox("Ghost", "", 10, 10, 0, 0, out _);
        page.InputBox("Code", "验证码", 800, 100, 0, 0, out var code);
        page.TextButton("LoginButton", "登录", 800, 120, 0, -200, null);
        page.Form(out var form, page.Find("LoginButton")!.Get<Button>());
        host.Frame();
        return (host, [account, password, code], form);
    }

    [Fact]
    public void Tab_and_shift_tab_walk_the_fields_of_the_form_in_tree_order_and_wrap()
    {
        var (host, fields, _) = Login();
        using var _ = host;
        host.PressKey(Key.Tab);                                    // nothing focused: the topmost form's first field
        Assert.True(fields[0].IsFocused);
        var order = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            host.PressKey(Key.Tab);
            order.Add(Array.FindIndex(fields, f => f.IsFocused));
        }
        Assert.Equal([1, 2, 0, 1], order);
        host.PressKey(Key.LeftShift, Key.Tab);
        host.PressKey(Key.LeftShift, Key.Tab);
        Assert.True(fields[2].IsFocused);
        host.Type("12");
        Assert.Equal("12", fields[2].Text);                        // Tab types nothing
        Assert.DoesNotContain("Search input:\"\" (focused)", host.Dump());
    }

    [Fact]
    public void Enter_submits_the_form_from_any_field_or_with_no_field_focused()
    {
        var (host, fields, form) = Login();
        using var _ = host;
        int submits = 0, clicks = 0;
        form.OnSubmit.Add(() => submits++);
        form.SubmitButton!.OnClick.Add(() => clicks++);

        host.Type("Login/Account", "student01");
        host.PressKey(Key.Enter);
        host.Click("Login/Password");
        host.PressKey(Key.Enter);
        host.ClickAt(new Vector2(0, -800));                         // nothing focused now
        host.PressKey(Key.Enter);
        Assert.Equal((3, 3), (submits, clicks));

        form.SubmitButton.Interactable = false;                     // a login in flight
        host.PressKey(Key.Enter);
        Assert.Equal((4, 3), (submits, clicks));

        fields[2].MultiLine = true;
        host.Click("Login/Code");
        host.PressKey(Key.Enter);
        Assert.Equal(4, submits);
        Assert.Equal("\n", fields[2].Text);
        host.PressKey(Key.LeftControl, Key.Enter);
        Assert.Equal(5, submits);
    }

    [Fact]
    public void With_a_sheet_open_tab_and_enter_stay_inside_it()
    {
        var (host, fields, form) = Login();
        using var _ = host;
        int formSubmits = 0, sheetSubmits = 0;
        form.OnSubmit.Add(() => formSubmits++);
        host.Click("Login/Account");
        var sheet = host.World.Root.Child("Dialog", 1080, 1920).Modal(out var modal);
        sheet.InputBox("NewPassword", "新密码", 800, 100, 0, 100, out var first);
        sheet.InputBox("Again", "确认密码", 800, 100, 0, -50, out var second);
        sheet.Form(out var dialogForm);
        dialogForm.OnSubmit.Add(() => { sheetSubmits++; modal.Confirm(); });
        host.Frame();
        Assert.DoesNotContain(fields, f => f.IsFocused);            // the field below lost the keyboard

        host.PressKey(Key.Tab);
        Assert.True(first.IsFocused, host.Dump());
        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        Assert.True(first.IsFocused);
        Assert.DoesNotContain(fields, f => f.IsFocused);
        host.PressKey(Key.Enter);
        Assert.Equal((0, 1), (formSubmits, sheetSubmits));
        Assert.False(modal.IsOpen);
    }

    [Fact]
    public void The_close_button_asks_the_app_which_may_save_and_quit_later()
    {
        using var host = new HeadlessHost();
        Assert.True(host.CloseWindow());                            // nobody asks: it closes

        var saved = new List<string>();
        host.World.CloseRequested += request =>
        {
            request.Cancel();
            saved.Add("进度");
            host.World.Root.TextButton("Ask", "确定退出吗?", 600, 120, 0, 0, () => host.World.Quit());
        };
        Assert.False(host.CloseWindow());
        Assert.False(host.World.QuitRequested);
        Assert.Equal(["进度"], saved);
        host.Click("Ask");
        Assert.True(host.World.QuitRequested);
    }
}
