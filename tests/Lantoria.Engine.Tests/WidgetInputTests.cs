using System.Numerics;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Tests;

public class WidgetInputTests
{
    [Fact]
    public void Click_reaches_the_topmost_button_and_respects_touch_area()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var root = host.World.Root;
        root.TextButton("Under", "下", 400, 200, 0, 0, () => clicks.Add("under"));
        var over = root.TextButton("Over", "上", 400, 200, 0, 0, () => clicks.Add("over"));

        host.Click("Under");
        Assert.Equal(["over"], clicks);

        over.Get<Button>().Interactable = false;
        host.Click("Under");
        Assert.Equal(["over", "under"], clicks);
        Assert.Contains("Over (disabled)", host.Dump());
    }

    [Fact]
    public void Release_outside_the_button_or_after_a_drag_is_no_click()
    {
        using var host = new HeadlessHost();
        int clicks = 0;
        var b = host.World.Root.TextButton("B", "按钮", 300, 100, 0, 0, () => clicks++);
        host.World.Input.PointerDown(new Vector2(0, 0));
        host.Frame();
        host.World.Input.PointerUp(new Vector2(500, 500));
        host.Frame();
        Assert.Equal(0, clicks);
        Assert.Equal(ButtonState.Normal, b.Get<Button>().State);
    }

    [Fact]
    public void Button_looks_follow_press_and_disabled()
    {
        using var host = new HeadlessHost();
        var v = host.World.Root.Child("B", 300, 100).Sprite(Lantoria.Engine.Drawing.Color.Hex("2F7BF6")).Button(out var button);
        var sprite = v.Get<Sprite>();
        var normal = sprite.Color;
        host.World.Input.PointerDown(Vector2.Zero);
        host.Frame();
        Assert.Equal(ButtonState.Pressed, button.State);
        Assert.NotEqual(normal, sprite.Color);
        host.World.Input.PointerUp(Vector2.Zero);
        host.Frame();
        button.Interactable = false;
        Assert.Equal(button.DisabledColor, sprite.Color);
        button.Interactable = true;
        Assert.Equal(normal, sprite.Color);
    }
}
