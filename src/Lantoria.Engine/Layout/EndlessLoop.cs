using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Layout;

/// <summary>
/// Lays its children in a row (or column) <see cref="ItemSpacing"/> apart and, as the view scrolls, moves each
/// child that drifts more than half the loop's length from the centre of the enclosing scroll window to the
/// other end, so the items run past without end.
/// </summary>
public sealed class EndlessLoop : Component, ICellLayout
{
    private int _seenVersion = -1;

    public float ItemSpacing { get; set; } = 100f;
    public bool Horizontal { get; set; } = true;

    protected override void Created() => ResetChildPositions();

    /// <summary>Child i at i × spacing (to the right, or downwards), in child order.</summary>
    public void ResetChildPositions()
    {
        _seenVersion = View.ChildrenVersion;
        var items = LayoutBounds.LayoutChildren(View, true);
        for (int i = 0; i < items.Count; i++)
        {
            var z = items[i].LocalPosition.Z;
            items[i].LocalPosition = Horizontal ? new Vector3(i * ItemSpacing, 0, z) : new Vector3(0, -i * ItemSpacing, z);
        }
    }

    protected override void Frame()
    {
        if (View.ChildrenVersion != _seenVersion) ResetChildPositions();
        Wrap();
    }

    /// <summary>Moves children that left the loop's extent to its other end.</summary>
    public void Wrap()
    {
        var items = LayoutBounds.LayoutChildren(View, true);
        if (items.Count == 0 || ItemSpacing <= 0) return;
        float length = items.Count * ItemSpacing;
        float half = length / 2;
        var centre = LocalCentre();
        foreach (var item in items)
        {
            var p = item.LocalPosition;
            if (Horizontal)
            {
                float d = p.X - centre.X;
                if (MathF.Abs(d) <= half) continue;
                p.X -= MathF.Round(d / length) * length;
            }
            else
            {
                float d = p.Y - centre.Y;
                if (MathF.Abs(d) <= half) continue;
                p.Y -= MathF.Round(d / length) * length;
            }
            item.LocalPosition = p;
        }
    }

    private Vector2 LocalCentre()
    {
        var scroll = View.Parent?.GetComponentInParent<ScrollView>();
        Vector2 world;
        if (scroll != null) world = SceneRenderer.CanvasToWorld(scroll.ClipCanvasRect.Center);
        else { var pw = View.Parent?.WorldPosition ?? Vector3.Zero; world = new Vector2(pw.X, pw.Y); }
        var me = View.WorldPosition;
        var s = View.WorldScale;
        return new Vector2((world.X - me.X) / (s.X == 0 ? 1 : s.X), (world.Y - me.Y) / (s.Y == 0 ? 1 : s.Y));
    }
}
