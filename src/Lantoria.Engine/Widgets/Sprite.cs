using Lantoria.Engine.Drawing;

namespace Lantoria.Engine.Widgets;

/// <summary>A solid or rounded colour block (backgrounds, cards, buttons), with an optional border and fill amount.</summary>
public sealed class Sprite : Widget
{
    public float CornerRadius { get; set; }
    public Color BorderColor { get; set; } = Color.Transparent;
    public float BorderThickness { get; set; }
    public float FillAmount { get; set; } = 1f;
    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;
    public bool FillInverted { get; set; }

    public override void Draw(ICanvas canvas, RectF rect)
    {
        var color = DrawColor;
        var scale = DrawScale;
        float radius = MathF.Min(CornerRadius * scale, MathF.Min(rect.Width, rect.Height) / 2);
        if (color.A > 0)
        {
            if (FillAmount >= 1) canvas.FillRect(rect, color, radius);
            else FillGeometry.Parts(rect, FillAmount, FillDirection, FillInverted,
                (part, _) => canvas.FillRect(part, color, FillDirection == FillDirection.Radial ? 0 : MathF.Min(radius, MathF.Min(part.Width, part.Height) / 2)));
        }
        if (BorderThickness > 0 && BorderColor.A > 0)
            canvas.StrokeRect(rect, BorderColor.MultiplyAlpha(Fade), BorderThickness * scale, radius);
    }
}
