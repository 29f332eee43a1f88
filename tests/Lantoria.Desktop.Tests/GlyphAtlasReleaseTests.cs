using Lantoria.Desktop.Drawing;
using Lantoria.Desktop.Fonts;
using Lantoria.Desktop.Tests.Recording;
using Lantoria.Engine.Drawing;
using Microsoft.Xna.Framework.Graphics;
using Color = Lantoria.Engine.Drawing.Color;

namespace Lantoria.Desktop.Tests;

/// <summary>
/// Glyph atlases on the real graphics device of a window: once new glyphs have filled the first atlas, the next
/// frame lets go of it and draws its text into a fresh one; a screen that needs two atlases keeps both and is
/// not drawn anew every frame.
/// </summary>
[Collection(DesktopCollection.Name)]
public class GlyphAtlasReleaseTests(DesktopFixture desktop)
{
    // 150 Chinese characters at 96 pixels: more than one 1024 x 1024 atlas holds, less than two.
    private static readonly string ManyGlyphs = new(Enumerable.Range(0x4E00, 150).Select(c => (char)c).ToArray());

    [Fact]
    public void Outgrown_atlases_are_released_and_a_screen_that_needs_two_keeps_them()
    {
        var results = new List<(string Step, int Atlases, bool Drawn, int ExpectedAtlases, bool ExpectedDrawn)>();
        bool releasedTextureDisposed = false, textVisible = false;
        InProcessWindow.Run(desktop, (game, _) =>
        {
            var device = game.GraphicsDevice;
            using var fonts = FontLibrary.LoadDefault();
            using var canvas = new GpuCanvas(device, fonts, new ScaledFontService(fonts));
            using var target = new RenderTarget2D(device, 108, 192);
            device.SetRenderTarget(target);
            try
            {
                // Text of size 960 on a tenth-size canvas: glyphs of 96 pixels.
                bool Frame(string text)
                {
                    canvas.Begin(CanvasLayout.Exact(0.1f));
                    canvas.DrawText(text, new System.Numerics.Vector2(0, 300), 960, Color.Black);
                    return canvas.EndIfChanged();
                }
                void Step(string name, string text, int expectedAtlases, bool expectedDrawn)
                {
                    var drawn = Frame(text);
                    results.Add((name, fonts.AtlasUse.Count, drawn, expectedAtlases, expectedDrawn));
                }
                Step("a short line", "第一", 1, true);
                Step("a line of new glyphs", ManyGlyphs, 2, true);
                var full = fonts.AtlasUse.Count;
                var firstTexture = GlyphTexture(fonts);
                Step("the short line again: the atlases are let go", "第一", 1, true);
                releasedTextureDisposed = full == 2 && firstTexture is { IsDisposed: true };
                var pixels = new byte[108 * 192 * 4];
                target.GetData(pixels);
                textVisible = pixels.Chunk(4).Any(p => p[0] < 128 && p[3] > 0);

                Step("the long line", ManyGlyphs, 2, true);
                Step("the long line again: more than the last screen needed, let go", ManyGlyphs, 2, true);
                Step("the long line a third time: kept", ManyGlyphs, 2, false);
                Step("and a fourth", ManyGlyphs, 2, false);
            }
            finally
            {
                device.SetRenderTarget(null);
            }
        }, _ => false);
        Assert.All(results, r => Assert.True(r.Atlases == r.ExpectedAtlases && r.Drawn == r.ExpectedDrawn,
            $"{r.Step}: {r.Atlases} atlases, drawn {r.Drawn}; expected {r.ExpectedAtlases}, drawn {r.ExpectedDrawn}"));
        Assert.True(releasedTextureDisposed, "the released atlas's texture was not disposed");
        Assert.True(textVisible, "the text drawn after the release is not in the picture");
    }

    private static Texture2D? GlyphTexture(FontLibrary fonts) =>
        fonts.Get(96).FontSystem.Atlases.FirstOrDefault()?.Texture;
}
