using Lantoria.Engine.Drawing;

namespace Lantoria.Engine.Widgets;

public enum FillDirection
{
    /// <summary>Left to right (right to left when inverted).</summary>
    Horizontal,
    /// <summary>Bottom to top (top to bottom when inverted).</summary>
    Vertical,
    /// <summary>Clockwise from twelve o'clock (anticlockwise when inverted), drawn in horizontal strips.</summary>
    Radial,
}

/// <summary>Splits a rectangle into the parts a fill amount shows.</summary>
internal static class FillGeometry
{
    private const int RadialStrips = 48;
    private const int RadialSamples = 64;

    /// <summary>Calls emit with each visible part as (destination, fraction rectangle in 0..1 of the whole, y down).</summary>
    public static void Parts(RectF rect, float amount, FillDirection direction, bool inverted, Action<RectF, RectF> emit)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0) return;
        if (amount >= 1) { emit(rect, new RectF(0, 0, 1, 1)); return; }
        switch (direction)
        {
            case FillDirection.Horizontal:
            {
                float x0 = inverted ? 1 - amount : 0;
                emit(new RectF(rect.X + rect.Width * x0, rect.Y, rect.Width * amount, rect.Height), new RectF(x0, 0, amount, 1));
                break;
            }
            case FillDirection.Vertical:
            {
                float y0 = inverted ? 0 : 1 - amount;
                emit(new RectF(rect.X, rect.Y + rect.Height * y0, rect.Width, rect.Height * amount), new RectF(0, y0, 1, amount));
                break;
            }
            default:
                Radial(rect, amount, inverted, emit);
                break;
        }
    }

    private static void Radial(RectF rect, float amount, bool inverted, Action<RectF, RectF> emit)
    {
        float limit = amount * MathF.Tau;
        float strip = 1f / RadialStrips, sample = 1f / RadialSamples;
        for (int s = 0; s < RadialStrips; s++)
        {
            float fy = (s + 0.5f) * strip - 0.5f;
            int runStart = -1;
            for (int i = 0; i <= RadialSamples; i++)
            {
                bool visible = false;
                if (i < RadialSamples)
                {
                    float fx = (i + 0.5f) * sample - 0.5f;
                    if (inverted) fx = -fx;
                    float angle = MathF.Atan2(fx, -fy);
                    if (angle < 0) angle += MathF.Tau;
                    visible = angle <= limit;
                }
                if (visible && runStart < 0) runStart = i;
                else if (!visible && runStart >= 0)
                {
                    var frac = new RectF(runStart * sample, s * strip, (i - runStart) * sample, strip);
                    emit(new RectF(rect.X + frac.X * rect.Width, rect.Y + frac.Y * rect.Height, frac.Width * rect.Width, frac.Height * rect.Height), frac);
                    runStart = -1;
                }
            }
        }
    }
}
