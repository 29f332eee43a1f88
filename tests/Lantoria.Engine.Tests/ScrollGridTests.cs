using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Tests;

public class ScrollGridTests
{
    private static (HeadlessHost host, ScrollView scroll, ViewObject content) List(int rows)
    {
        var host = new HeadlessHost();
        var canvas = new RecordingCanvas();
        host.Canvas = canvas;
        host.World.Root.ScrollList("List", 1000, 500, 0, 0, out var scroll, out var content);
        content.Grid(1000, 100, maxPerLine: 1);
        for (int i = 0; i < rows; i++)
            content.Child("Row" + i, 980, 90).Sprite(Theme.Surface).Button().Child("Label", 900, 90).Label("第" + i + "行", 40);
        host.Frame();
        return (host, scroll, content);
    }

    [Fact]
    public void Grid_lays_rows_from_the_top_and_skips_hidden_and_destroyed()
    {
        var (host, _, content) = List(4);
        using var _h = host;
        Assert.Equal([200f, 100f, 0f, -100f], content.Children.Select(c => c.LocalPosition.Y));
        content.GetChild(1).SetActive(false);
        content.GetChild(0).Destroy();
        host.Frame();
        Assert.Equal(200f, content.GetChild(1).LocalPosition.Y); // Row2 (the hidden Row1 kept its place)
        Assert.Equal(100f, content.GetChild(2).LocalPosition.Y);

        var grid = content.Get<Grid>();
        grid.Enabled = false;
        var late = content.Child("Late", 980, 90, 0, -999);
        host.Frame();
        Assert.Equal(-999f, late.LocalPosition.Y);             // a disabled grid leaves children alone
        grid.Enabled = true;                                    // enabling lays out again
        Assert.Equal(0f, late.LocalPosition.Y);
    }

    [Fact]
    public void Grid_with_columns_and_table_with_mixed_heights()
    {
        using var host = new HeadlessHost();
        var g = host.World.Root.Child("G", 600, 400).Grid(200, 100, maxPerLine: 3);
        for (int i = 0; i < 5; i++) g.Child("C" + i, 180, 80);
        g.Get<Grid>().Reposition();
        Assert.Equal(new Vector3(-200, 150, 0), g.GetChild(0).LocalPosition);
        Assert.Equal(new Vector3(200, 150, 0), g.GetChild(2).LocalPosition);
        Assert.Equal(new Vector3(0, 50, 0), g.GetChild(4).LocalPosition);

        var t = host.World.Root.Child("T", 600, 0).Table(columns: 1, padY: 5, origin: Anchor.Top);
        t.Child("A", 600, 100);
        t.Child("B", 600, 10).Label(new string('长', 30), 40, overflow: LabelOverflow.GrowHeight); // 2 lines of 50
        t.Child("C", 600, 40);
        var table = t.Get<Table>();
        table.Reposition();
        Assert.Equal([-55f, -165f, -245f], t.Children.Select(c => c.LocalPosition.Y));
        Assert.Equal(new Vector2(600, 110 + 110 + 50), table.ContentSize);
    }

    [Fact]
    public void Rows_outside_the_window_are_clipped_and_not_drawn()
    {
        var (host, scroll, _) = List(1000);
        using var _h = host;
        var canvas = (RecordingCanvas)host.Canvas!;
        canvas.Reset();
        host.Frame();
        Assert.InRange(canvas.Texts.Count, 5, 7);
        Assert.Contains("第0行", canvas.Texts);
        Assert.DoesNotContain("第10行", canvas.Texts);
        Assert.Equal(new RectF(40, 710, 1000, 500), scroll.ClipCanvasRect);

        scroll.SetDragAmount(0, 1);
        canvas.Reset();
        host.Frame();
        Assert.Contains("第999行", canvas.Texts);
        Assert.DoesNotContain("第0行", canvas.Texts);
        Assert.Equal(new RectF(40, 710, 1000, 500), scroll.ClipCanvasRect); // the window stays put
    }

    [Fact]
    public void Drag_and_wheel_scroll_within_bounds_and_spring_back()
    {
        var (host, scroll, content) = List(20);   // 2000 tall in a 500 window
        using var _h = host;
        var win = scroll.View;
        host.Drag(new Vector2(0, 0), new Vector2(0, 300), steps: 6);
        Assert.InRange(win.LocalPosition.Y, 250, 350);
        host.Seconds(3);
        Assert.InRange(scroll.DragAmount.Y, 0.1f, 1f);

        // Pulling down past the top springs back to the start.
        scroll.ResetPosition();
        host.Drag(new Vector2(0, 0), new Vector2(0, -400), steps: 4);
        Assert.True(win.LocalPosition.Y < 0);
        host.Seconds(2);
        Assert.Equal(0, win.LocalPosition.Y, 0.5);

        host.Wheel(new Vector2(0, 0), -2);
        Assert.Equal(240, win.LocalPosition.Y, 0.5);
        host.Wheel(new Vector2(0, 0), -100);
        Assert.Equal(1495, win.LocalPosition.Y, 0.5);   // the last row's bottom at the window's bottom
        host.Wheel(new Vector2(0, 0), 100);
        Assert.Equal(0, win.LocalPosition.Y, 0.5);
    }

    [Fact]
    public void Drag_on_a_row_scrolls_instead_of_clicking_it()
    {
        var (host, scroll, content) = List(20);
        using var _h = host;
        int clicks = 0;
        content.GetChild(1).Get<Button>().OnClick.Add(() => clicks++);
        var rowPos = HeadlessHost.WorldCentre(content.GetChild(1));
        host.Drag(rowPos, rowPos + new Vector2(0, 200));
        Assert.Equal(0, clicks);
        scroll.ResetPosition();
        host.ClickAt(rowPos);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hit_testing_honours_clips_order_and_hidden_views()
    {
        var (host, scroll, content) = List(20);
        using var _h = host;
        // Row 6 sits below the window: its centre is outside the clip, so nothing there is hit.
        var below = HeadlessHost.WorldCentre(content.GetChild(6));
        Assert.Null(UiInput.HitTest(host.World, below));
        Assert.Equal("Row1", UiInput.HitTest(host.World, HeadlessHost.WorldCentre(content.GetChild(1)))!.Name);

        var overlay = host.World.Root.Child("Modal", 1080, 1920).TouchArea();
        Assert.Same(overlay, UiInput.HitTest(host.World, Vector2.Zero));
        overlay.SetActive(false);
        Assert.Equal("Row2", UiInput.HitTest(host.World, Vector2.Zero)!.Name);
    }

    [Fact]
    public void Scroll_bar_follows_and_drives_the_list()
    {
        var (host, scroll, _) = List(20);
        using var _h = host;
        host.World.Root.ScrollBar("Bar", 12, 500, 520, 0, scroll, out var bar);
        scroll.UpdateBars();
        Assert.Equal(500f / 1995, bar.BarSize, 3); // rows 90 tall in 100-unit cells: the last ends 5 short
        bar.Value = 1;
        Assert.Equal(1495, scroll.View.LocalPosition.Y, 0.5);
        scroll.SetDragAmount(0, 0.5f);
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(0, bar.Thumb!.LocalPosition.Y, 1);        // half way: the thumb is centred
        Assert.Equal(500f * 500 / 1995, bar.Thumb.Size.Y, 1);
    }

    [Fact]
    public void Drag_across_a_horizontal_strip_scrolls_the_vertical_list_around_it()
    {
        var (host, outer, content) = List(20);
        using var _h = host;
        var strip = content.GetChild(1).ScrollList("Strip", 980, 90, 0, 0, out var inner, out var cards, ScrollMovement.Horizontal);
        cards.Grid(300, 90, arrangement: GridArrangement.Vertical, maxPerLine: 1);
        for (int i = 0; i < 10; i++) cards.Child("Card" + i, 280, 80).Sprite(Theme.Primary).Button();
        host.Frame();
        var at = HeadlessHost.WorldCentre(strip);

        host.Drag(at, at + new Vector2(-200, 0), steps: 4);
        Assert.True(inner.View.LocalPosition.X < -100);
        Assert.Equal(0, outer.View.LocalPosition.Y, 0.5);

        host.Drag(at, at + new Vector2(0, 200), steps: 4);
        Assert.True(outer.View.LocalPosition.Y > 100);
    }

    [Theory]
    [InlineData(-300f, 1)] // pulled down past the start: half the travel, 150 > 110
    [InlineData(-160f, 0)] // 80 past the start springs back without a pull
    [InlineData(300f, 0)]  // scrolling on towards the end is no pull
    public void Letting_go_of_a_list_pulled_past_its_start_raises_one_pull(float dragY, int pulls)
    {
        var (host, scroll, _) = List(12);
        using var _h = host;
        int heard = 0;
        scroll.OnPulled.Add(_ => heard++);
        host.Drag(new Vector2(0, 0), new Vector2(0, dragY), steps: 6);
        Assert.Equal(pulls, heard);
        host.Frames(60);
        Assert.Equal(0, scroll.PulledDistance(), 1); // it springs back either way
    }
}
