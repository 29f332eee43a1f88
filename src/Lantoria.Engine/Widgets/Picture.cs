using Lantoria.Engine.Drawing;

namespace Lantoria.Engine.Widgets;

/// <summary>A texture drawn in the view's rectangle, tinted, optionally filled partly or kept to its aspect ratio.</summary>
public sealed class Picture : Widget
{
    public ITexture? Texture { get; set; }
    /// <summary>Part of the texture to show, in texture pixels; the whole texture when null.</summary>
    public RectF? Source { get; set; }
    public float FillAmount { get; set; } = 1f;
    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;
    public bool FillInverted { get; set; }
    /// <summary>Fit the texture inside the rectangle keeping its width-to-height ratio (letterboxed, centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Resizes the view to the texture's size in pixels.</summary>
    public void MakePixelPerfect()
    {
        if (Texture != null) View.Size = new System.Numerics.Vector2(Texture.Width, Texture.Height);
    }

    public override void Draw(ICanvas canvas, RectF rect)
    {
        var tex = Texture;
        if (tex == null || tex.Width <= 0 || tex.Height <= 0) return;
        var color = DrawColor;
        if (color.A == 0) return;
        var src = Source ?? new RectF(0, 0, tex.Width, tex.Height);
        if (PreserveAspect && src.Width > 0 && src.Height > 0)
        {
            float k = MathF.Min(rect.Width / src.Width, rect.Height / src.Height);
            float w = src.Width * k, h = src.Height * k;
            rect = new RectF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        if (FillAmount >= 1) { canvas.DrawTexture(tex, rect, color, src); return; }
        FillGeometry.Parts(rect, FillAmount, FillDirection, FillInverted, (part, frac) =>
            canvas.DrawTexture(tex, part, color, new RectF(src.X + frac.X * src.Width, src.Y + frac.Y * src.Height, frac.Width * src.Width, frac.Height * src.Height)));
    }
}
