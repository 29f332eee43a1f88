using System.Numerics;
using Lantoria.Engine.Drawing;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Lantoria.Desktop.Drawing;

/// <summary>
/// Where the portrait design canvas sits in a target of device pixels: scaled to fit whole, centred, the rest
/// letterboxed. The offset is whole pixels so that text and edges stay on the pixel grid.
/// </summary>
public readonly record struct CanvasLayout(int PixelWidth, int PixelHeight, float Scale, float OffsetX, float OffsetY)
{
    public const float CanvasWidth = SceneRenderer.CanvasWidth;
    public const float CanvasHeight = SceneRenderer.CanvasHeight;

    public static CanvasLayout Fit(int pixelWidth, int pixelHeight)
    {
        pixelWidth = Math.Max(1, pixelWidth);
        pixelHeight = Math.Max(1, pixelHeight);
        float scale = MathF.Min(pixelWidth / CanvasWidth, pixelHeight / CanvasHeight);
        float x = MathF.Floor((pixelWidth - CanvasWidth * scale) / 2);
        float y = MathF.Floor((pixelHeight - CanvasHeight * scale) / 2);
        return new CanvasLayout(pixelWidth, pixelHeight, scale, x, y);
    }

    /// <summary>A target exactly the canvas's size at the given scale (screenshots).</summary>
    public static CanvasLayout Exact(float scale = 1f) =>
        new((int)MathF.Round(CanvasWidth * scale), (int)MathF.Round(CanvasHeight * scale), scale, 0, 0);

    public Vector2 ToPixels(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);
    public Vector2 ToCanvas(Vector2 pixel) => new((pixel.X - OffsetX) / Scale, (pixel.Y - OffsetY) / Scale);
    public RectF ToPixels(RectF r) => new(OffsetX + r.X * Scale, OffsetY + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>The canvas's own area in pixels; nothing is drawn outside it.</summary>
    public XnaRectangle CanvasArea
    {
        get
        {
            int x = (int)OffsetX, y = (int)OffsetY;
            int r = Math.Min(PixelWidth, (int)MathF.Round(OffsetX + CanvasWidth * Scale));
            int b = Math.Min(PixelHeight, (int)MathF.Round(OffsetY + CanvasHeight * Scale));
            return new XnaRectangle(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
        }
    }

    /// <summary>The pixel scissor for a clip in canvas units: edges rounded to the nearest pixel, kept inside the canvas area.</summary>
    public XnaRectangle Scissor(RectF clip)
    {
        var p = ToPixels(clip);
        var area = CanvasArea;
        int x = Math.Clamp((int)MathF.Round(p.X), area.Left, area.Right);
        int y = Math.Clamp((int)MathF.Round(p.Y), area.Top, area.Bottom);
        int r = Math.Clamp((int)MathF.Round(p.Right), x, area.Right);
        int b = Math.Clamp((int)MathF.Round(p.Bottom), y, area.Bottom);
        return new XnaRectangle(x, y, r - x, b - y);
    }

    public bool ContainsPixel(Vector2 pixel)
    {
        var c = ToCanvas(pixel);
        return c.X >= 0 && c.Y >= 0 && c.X <= CanvasWidth && c.Y <= CanvasHeight;
    }

    /// <summary>
    /// A window point (SDL reports window points; on high-DPI screens a point is several pixels) in world
    /// coordinates: design units, origin at the canvas centre, y up.
    /// </summary>
    public Vector2 WindowToWorld(Vector2 windowPoint, float pixelsPerPoint = 1f) =>
        SceneRenderer.CanvasToWorld(ToCanvas(windowPoint * pixelsPerPoint));

    /// <summary>Inverse of <see cref="WindowToWorld"/>.</summary>
    public Vector2 WorldToWindow(Vector2 world, float pixelsPerPoint = 1f) =>
        ToPixels(SceneRenderer.WorldToCanvas(new Vector3(world, 0))) / pixelsPerPoint;
}
