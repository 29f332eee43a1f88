using System.Numerics;
using Lantoria.Desktop.Drawing;
using Lantoria.Desktop.Input;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Input;

namespace Lantoria.Desktop.Tests;

public class CanvasLayoutTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]          // the starting window: exact fit
    [InlineData(1080, 960, 0.5f, 270, 0)]       // wide window: bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120)]       // tall window: bars above and below
    [InlineData(1280, 1024, 1024f / 1920, 352, 0)]
    [InlineData(1081, 1920, 1f, 0, 0)]          // odd leftover pixel: offset stays whole
    [InlineData(2160, 3840, 2f, 0, 0)]          // high-DPI backbuffer
    public void Canvas_is_scaled_to_fit_and_centred(int w, int h, float scale, float x, float y)
    {
        var layout = CanvasLayout.Fit(w, h);
        Assert.Equal(scale, layout.Scale, 5);
        Assert.Equal(x, layout.OffsetX);
        Assert.Equal(y, layout.OffsetY);
        var area = layout.CanvasArea;
        Assert.InRange(area.Width, MathF.Floor(1080 * scale) - 1, 1080 * scale + 1);
        Assert.InRange(area.Height, MathF.Floor(1920 * scale) - 1, 1920 * scale + 1);
        Assert.True(area.Right <= w && area.Bottom <= h);
    }

    [Theory]
    [InlineData(270, 480, 0, 0)]        // window centre = world origin
    [InlineData(0, 0, -540, 960)]       // top-left corner: y up in the world
    [InlineData(540, 960, 540, -960)]
    [InlineData(135, 720, -270, -480)]
    public void Window_points_map_to_world_coordinates(float px, float py, float wx, float wy)
    {
        var layout = CanvasLayout.Fit(540, 960);
        Assert.Equal(new Vector2(wx, wy), layout.WindowToWorld(new Vector2(px, py)));
    }

    [Fact]
    public void Letterbox_offset_and_high_dpi_points_are_taken_into_account()
    {
        // Window of 600x960 points on a 2x screen: 1200x1920 pixels, canvas at scale 1 with 60 px bars.
        var layout = CanvasLayout.Fit(1200, 1920);
        Assert.Equal(60, layout.OffsetX);
        Assert.Equal(Vector2.Zero, layout.WindowToWorld(new Vector2(300, 480), pixelsPerPoint: 2));
        Assert.Equal(new Vector2(-540, 960), layout.WindowToWorld(new Vector2(30, 0), pixelsPerPoint: 2));
        Assert.False(layout.ContainsPixel(new Vector2(59, 500)));
        Assert.True(layout.ContainsPixel(new Vector2(60, 500)));

        var world = new Vector2(123, -456);
        var back = layout.WindowToWorld(layout.WorldToWindow(world, 2), 2);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
    }

    [Fact]
    public void Scissor_rounds_to_pixels_and_stays_on_the_canvas()
    {
        var layout = CanvasLayout.Fit(1080, 960); // scale 0.5, 270 px bars
        Assert.Equal(new Microsoft.Xna.Framework.Rectangle(320, 50, 50, 25), layout.Scissor(new RectF(100, 100, 100, 50)));
        // A clip reaching past the canvas is cut at the canvas edge, not at the window edge.
        Assert.Equal(new Microsoft.Xna.Framework.Rectangle(270, 0, 540, 960), layout.Scissor(new RectF(-500, -500, 5000, 5000)));
        Assert.Equal(0, layout.Scissor(new RectF(2000, 0, 10, 10)).Width);
    }

    [Fact]
    public void Screenshot_layout_is_the_design_canvas_itself()
    {
        var layout = CanvasLayout.Exact();
        Assert.Equal((1080, 1920, 1f, 0f, 0f), (layout.PixelWidth, layout.PixelHeight, layout.Scale, layout.OffsetX, layout.OffsetY));
    }

    [Fact]
    public void Presses_on_the_letterbox_bars_are_ignored_but_a_started_press_is_always_released()
    {
        var input = new InputState();
        var pointer = new PointerTranslator(input);
        var layout = CanvasLayout.Fit(1080, 960); // bars 270 px wide left and right
        pointer.Apply(new MouseEvent(MouseEventKind.LeftDown, 100, 500), layout, 1);   // on the left bar
        pointer.Apply(new MouseEvent(MouseEventKind.LeftUp, 100, 500), layout, 1);
        pointer.Apply(new MouseEvent(MouseEventKind.LeftDown, 540, 480), layout, 1);   // canvas centre
        pointer.Apply(new MouseEvent(MouseEventKind.Move, 1000, 10), layout, 1);       // dragged out onto the bar
        pointer.Apply(new MouseEvent(MouseEventKind.LeftUp, 1000, 10), layout, 1);
        pointer.Apply(new MouseEvent(MouseEventKind.Wheel, 540, 480, -2), layout, 1);

        Assert.Equal(
            [new PointerEvent(PointerPhase.Down, Vector2.Zero), new PointerEvent(PointerPhase.Move, new Vector2(920, 940)),
             new PointerEvent(PointerPhase.Up, new Vector2(920, 940)), new PointerEvent(PointerPhase.Wheel, Vector2.Zero, -2)],
            input.PointerEvents);
        Assert.False(pointer.Pressed);
    }
}
