using System.Numerics;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Tweens;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Tests;

public class ToggleTweenTests
{
    [Fact]
    public void Exclusive_group_spans_parents_and_notifies_in_order()
    {
        using var host = new HeadlessHost();
        var root = host.World.Root;
        var log = new List<string>();
        var a = root.Child("A", 100, 100, -300).Toggle(out var ta, group: 10).Get<Toggle>();
        var b = root.Child("Box").Child("B", 100, 100, 0).Toggle(out var tb, group: 10).Get<Toggle>();
        var free = root.Child("Free", 100, 100, 300).Toggle(out var tf).Get<Toggle>();
        foreach (var t in new[] { ta, tb, tf }) t.OnChange.Add(x => log.Add($"{x.View.Name}={x.Value}"));

        ta.Value = true;
        tf.Value = true;
        tb.Value = true;
        Assert.Equal(["A=True", "Free=True", "A=False", "B=True"], log);
        Assert.False(ta.Value);
        Assert.True(tf.Value);

        log.Clear();
        ta.Set(true, notify: false);
        Assert.Empty(log);
        Assert.False(tb.Value);
    }

    [Fact]
    public void Tap_flips_toggle_before_the_button_on_the_same_view_and_keeps_group_choice()
    {
        using var host = new HeadlessHost();
        var root = host.World.Root;
        bool seenByButton = false;
        var v = root.Child("Opt", 200, 100).Button(out var button).Toggle(out var toggle, group: 3);
        button.OnClick.Add(() => seenByButton = toggle.Value);
        host.Click("Opt");
        Assert.True(seenByButton);
        host.Click("Opt");
        Assert.True(toggle.Value); // tapping the chosen one of a group keeps it on

        var multi = root.Child("Multi", 200, 100, 0, 300).Toggle(out var m).Get<Toggle>();
        host.Click("Multi");
        host.Click("Multi");
        Assert.False(m.Value);
    }

    [Fact]
    public void Checkmark_and_dump_follow_value()
    {
        using var host = new HeadlessHost();
        host.World.Root.CheckBox("Agree", "同意", 600, 80, 0, 0, out var t);
        Assert.False(host.Require("Agree/Box/Check").ActiveSelf);
        host.Click("Agree");
        Assert.True(t.Value);
        Assert.True(host.Require("Agree/Box/Check").ActiveSelf);
        Assert.Contains("Agree [on]", host.Dump());
    }

    [Fact]
    public void Scale_tween_reaches_target_after_duration_and_reports_once()
    {
        using var host = new HeadlessHost();
        var v = host.World.CreateView("Pop");
        v.LocalScale = Vector3.Zero;
        int finished = 0;
        var tween = TweenScale.Begin(v, 0.2f, Vector3.One);
        tween.OnFinished.Add(() => finished++);
        host.Frame();          // the new component starts
        host.Frames(5);
        Assert.InRange(v.LocalScale.X, 0.4f, 0.6f);
        host.Frames(5);
        Assert.Equal(Vector3.One, v.LocalScale);
        Assert.Equal(1, finished);
        Assert.False(tween.Enabled);
        host.Frames(5);
        Assert.Equal(1, finished);

        // Again from the current value, reusing the component.
        TweenScale.Begin(v, 0.2f, Vector3.Zero);
        host.Frames(11);
        Assert.Equal(Vector3.Zero, v.LocalScale);
        Assert.Equal(2, finished);
    }

    [Theory]
    [InlineData(TweenStyle.Loop, 62, 0.24f)]
    [InlineData(TweenStyle.PingPong, 62, 0.76f)]
    public void Looping_tweens_wrap(TweenStyle style, int frames, float expectedX)
    {
        using var host = new HeadlessHost();
        var v = host.World.CreateView("T");
        var t = v.AddComponent(new TweenPosition { From = Vector3.Zero, To = new Vector3(1, 0, 0), Duration = 1f, Style = style });
        host.Frames(frames); // 1.24 s
        Assert.Equal(expectedX, v.LocalPosition.X, 2);
        Assert.True(t.Enabled);
    }

    [Fact]
    public void Spring_panel_closes_in_exponentially_then_stops()
    {
        using var host = new HeadlessHost();
        var v = host.World.CreateView("Panel");
        int done = 0;
        var sp = SpringPanel.Begin(v, new Vector3(0, 1000, 0), 10f);
        sp.OnFinished.Add(() => done++);
        host.Frame();
        // One 0.02 s step keeps e^(-0.2) of the gap.
        Assert.Equal(1000 * (1 - MathF.Exp(-0.2f)), v.LocalPosition.Y, 1);
        host.Seconds(2);
        Assert.Equal(1000, v.LocalPosition.Y);
        Assert.False(sp.Enabled);
        Assert.Equal(1, done);

        v.LocalPosition = new Vector3(0, 300, 0);
        sp.ResetToStart();
        host.Seconds(2);
        Assert.Equal(Vector3.Zero, v.LocalPosition);
    }

    [Fact]
    public void Endless_loop_lays_out_then_wraps_items_around_the_window()
    {
        using var host = new HeadlessHost();
        var window = host.World.Root.Child("Win", 800, 400).Scroll(out var scroll, ScrollMovement.Horizontal);
        var strip = window.Child("Strip");
        for (int i = 0; i < 4; i++) strip.Child("C" + i, 300, 300);
        strip.AddComponent(new EndlessLoop { ItemSpacing = 774 });
        Assert.Equal([0f, 774f, 1548f, 2322f], strip.Children.Select(c => c.LocalPosition.X));
        host.Frame();
        // Loop length 3096: the item 2322 from the centre is more than half away and moves to the left end.
        Assert.Equal(-774f, strip.GetChild(3).LocalPosition.X);

        // Spin left a long way: every item stays within half a loop of the window's centre.
        for (int i = 0; i < 100; i++) { window.LocalPosition -= new Vector3(100, 0, 0); host.Frame(); }
        float centre = -window.LocalPosition.X;
        foreach (var c in strip.Children) Assert.InRange(c.LocalPosition.X - centre, -1548.01f, 1548.01f);
    }
}
