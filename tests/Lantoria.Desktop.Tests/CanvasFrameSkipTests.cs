using Lantoria.Desktop.Drawing;
using Lantoria.Desktop.Fonts;
using Lantoria.Desktop.Tests.Recording;
using Lantoria.Engine.Drawing;
using Microsoft.Xna.Framework.Graphics;
using Color = Lantoria.Engine.Drawing.Color;

namespace Lantoria.Desktop.Tests;

/// <summary>
/// The canvas on the real graphics device of a window: a frame that shows the picture drawn last is not sent
/// again, and every kind of change (geometry, colour, a texture's new pixels, another texture, a disposed one,
/// the layout) is drawn.
/// </summary>
[Collection(DesktopCollection.Name)]
public class CanvasFrameSkipTests(DesktopFixture desktop)
{
    [Fact]
    public void Unchanged_frames_are_skipped_and_every_change_is_drawn()
    {
        var results = new List<(string Step, bool Drawn, bool Expected)>();
        byte[]? centre = null;
        InProcessWindow.Run(desktop, (game, _) =>
        {
            var device = game.GraphicsDevice;
            var fonts = FontLibrary.LoadDefault();
            using var canvas = new GpuCanvas(device, fonts, new ScaledFontService(fonts));
            using var target = new RenderTarget2D(device, 108, 192);
            var texture = new GpuTexture(new Texture2D(device, 2, 2));
            texture.Texture.SetData(new byte[16]);
            var other = new GpuTexture(new Texture2D(device, 2, 2));
            device.SetRenderTarget(target);
            try
            {
                var layout = CanvasLayout.Exact(0.1f);
                bool Frame(RectF box, Color colour, GpuTexture picture, CanvasLayout? at = null, bool force = false)
                {
                    canvas.Begin(at ?? layout);
                    canvas.FillRect(box, colour, cornerRadius: 40);
                    canvas.DrawTexture(picture, new RectF(100, 1500, 300, 300), Color.White);
                    canvas.DrawText("第一题", new System.Numerics.Vector2(100, 1200), 48, Color.Black);
                    return canvas.EndIfChanged(force);
                }
                var box = new RectF(340, 760, 400, 400);
                var red = new Color(255, 0, 0);
                void Step(string name, bool drawn, bool expected) => results.Add((name, drawn, expected));
                Step("first frame", Frame(box, red, texture), true);
                Step("the same again", Frame(box, red, texture), false);
                Step("the same, forced", Frame(box, red, texture, force: true), true);
                Step("moved a pixel", Frame(box with { X = 341 }, red, texture), true);
                Step("back", Frame(box, red, texture), true);
                Step("another colour", Frame(box, new Color(0, 0, 255), texture), true);
                Step("the colour back", Frame(box, red, texture), true);
                texture.Texture.SetData(Enumerable.Repeat((byte)255, 16).ToArray());
                texture.ContentChanged();
                Step("new pixels on the texture", Frame(box, red, texture), true);
                Step("those pixels again", Frame(box, red, texture), false);
                Step("another texture", Frame(box, red, other), true);
                other.Dispose();
                Step("that texture disposed", Frame(box, red, other), true);
                Step("the first texture", Frame(box, red, texture), true);
                Step("another layout", Frame(box, red, texture, CanvasLayout.Fit(108, 180)), true);
                Step("the first layout", Frame(box, red, texture), true);
                canvas.ForgetShownFrame();
                Step("after the window lost its picture", Frame(box, red, texture), true);
                // What the last drawn frame left in the target: the red box at the centre.
                var pixels = new byte[108 * 192 * 4];
                target.GetData(pixels);
                centre = pixels.AsSpan((96 * 108 + 54) * 4, 4).ToArray();
            }
            finally
            {
                device.SetRenderTarget(null);
                texture.Dispose();
            }
        }, _ => false);
        Assert.All(results, r => Assert.True(r.Drawn == r.Expected, $"{r.Step}: drawn {r.Drawn}, expected {r.Expected}"));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, centre);
    }

    [Theory]
    [InlineData("the first text, which makes the glyph atlas")]
    [InlineData("a picture made between the frames")]
    public void A_frame_after_a_new_texture_is_made_draws_its_shapes(string made)
    {
        byte[]? centre = null;
        InProcessWindow.Run(desktop, (game, _) =>
        {
            using var small = new SmallTargetCanvas(game.GraphicsDevice);
            small.Frame(new Color(255, 0, 0));
            bool withText = made.Contains("text");
            using var picture = withText ? null : new Texture2D(game.GraphicsDevice, 4, 4);
            picture?.SetData(new byte[64]);
            small.Frame(new Color(0, 0, 255), withText ? "第一题" : null);
            centre = small.Centre();
        }, _ => false);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, centre);
    }
}
