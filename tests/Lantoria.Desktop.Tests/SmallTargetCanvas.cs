using Lantoria.Desktop.Drawing;
using Lantoria.Desktop.Fonts;
using Lantoria.Engine.Drawing;
using Microsoft.Xna.Framework.Graphics;
using Color = Lantoria.Engine.Drawing.Color;

namespace Lantoria.Desktop.Tests;

/// <summary>
/// A canvas drawing into a 108 x 192 target (a tenth of the design size) on a window's device, with one frame
/// shape: a rounded box over the centre and, if asked, a line of text below it.
/// </summary>
internal sealed class SmallTargetCanvas : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly RenderTarget2D _target;
    private readonly CanvasLayout _layout = CanvasLayout.Exact(0.1f);

    public SmallTargetCanvas(GraphicsDevice device)
    {
        _device = device;
        var fonts = FontLibrary.LoadDefault();
        Canvas = new GpuCanvas(device, fonts, new ScaledFontService(fonts));
        _target = new RenderTarget2D(device, 108, 192);
        device.SetRenderTarget(_target);
    }

    public GpuCanvas Canvas { get; }

    public void Frame(Color box, string? text = null)
    {
        Canvas.Begin(_layout);
        Canvas.FillRect(new RectF(340, 760, 400, 400), box, cornerRadius: 40);
        if (text != null) Canvas.DrawText(text, new System.Numerics.Vector2(100, 1200), 48, Color.Black);
        Canvas.EndIfChanged();
    }

    /// <summary>The RGBA of the target's centre pixel, inside the box.</summary>
    public byte[] Centre()
    {
        var pixels = new byte[108 * 192 * 4];
        _target.GetData(pixels);
        return pixels.AsSpan((96 * 108 + 54) * 4, 4).ToArray();
    }

    public void Dispose()
    {
        _device.SetRenderTarget(null);
        _target.Dispose();
        Canvas.Dispose();
    }
}
