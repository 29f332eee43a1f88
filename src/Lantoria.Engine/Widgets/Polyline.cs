using System.Numerics;
using Lantoria.Engine.Drawing;

namespace Lantoria.Engine.Widgets;

/// <summary>
/// A line through points given in the view's rectangle as fractions (0,0 bottom left, 1,1 top right), with a round
/// marker on each point. The canvas draws only rectangles, so each segment is laid as a run of small rounded squares.
/// </summary>
public sealed class Polyline : Widget
{
    private Vector2[] _points = [];

    /// <summary>The points, x and y each from 0 to 1 (values outside are clamped to the rectangle).</summary>
    public Vector2[] Points { get => _points; set => _points = value ?? []; }
    /// <summary>Line thickness in local units.</summary>
    public float Thickness { get; set; } = 6;
    /// <summary>Diameter of each point's marker in local units; 0 draws none.</summary>
    public float MarkerSize { get; set; } = 18;
    /// <summary>Fill of the markers' centres; transparent leaves them the line's colour.</summary>
    public Color MarkerFill { get; set; } = Color.Transparent;

    /// <summary>Where a point lands in the canvas, inside <paramref name="rect"/> (canvas y runs down).</summary>
    public static Vector2 Place(RectF rect, Vector2 point) =>
        new(rect.X + Math.Clamp(point.X, 0, 1) * rect.Width, rect.Bottom - Math.Clamp(point.Y, 0, 1) * rect.Height);

    public override void Draw(ICanvas canvas, RectF rect)
    {
        if (_points.Length == 0) return;
        var color = DrawColor;
        float scale = DrawScale;
        float thickness = MathF.Max(1, Thickness * scale);
        float step = MathF.Max(1, thickness / 3);
        for (int i = 1; i < _points.Length; i++)
        {
            var from = Place(rect, _points[i - 1]);
            var to = Place(rect, _points[i]);
            float length = Vector2.Distance(from, to);
            int dots = Math.Max(1, (int)MathF.Ceiling(length / step));
            for (int d = 0; d <= dots; d++)
            {
                var at = Vector2.Lerp(from, to, d / (float)dots);
                canvas.FillRect(new RectF(at.X - thickness / 2, at.Y - thickness / 2, thickness, thickness), color, thickness / 2);
            }
        }
        if (MarkerSize <= 0) return;
        float marker = MarkerSize * scale;
        var fill = MarkerFill.A > 0 ? MarkerFill.MultiplyAlpha(Fade) : color;
        foreach (var point in _points)
        {
            var at = Place(rect, point);
            var box = new RectF(at.X - marker / 2, at.Y - marker / 2, marker, marker);
            canvas.FillRect(box, color, marker / 2);
            if (MarkerFill.A > 0)
            {
                float inner = marker * 0.55f;
                canvas.FillRect(new RectF(at.X - inner / 2, at.Y - inner / 2, inner, inner), fill, inner / 2);
            }
        }
    }
}
