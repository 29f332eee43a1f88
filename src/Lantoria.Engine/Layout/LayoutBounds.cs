using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Layout;

/// <summary>Rectangles of whole subtrees, for layouts and scroll views.</summary>
public static class LayoutBounds
{
    /// <summary>
    /// Union, in canvas units, of the rectangles of the active views with a size below the given view
    /// (the view itself left out). Null when there are none.
    /// </summary>
    public static RectF? OfDescendants(ViewObject view)
    {
        var pos = view.WorldPosition;
        var scale = view.WorldScale;
        RectF? acc = null;
        foreach (var c in view.Children) Walk(c, pos, scale, ref acc);
        return acc;
    }

    /// <summary>The view's rectangle united with those of its active descendants, in canvas units.</summary>
    public static RectF? OfSubtree(ViewObject view)
    {
        var own = SceneRenderer.CanvasRect(view);
        RectF? acc = own.Width > 0 || own.Height > 0 ? own : null;
        var inner = OfDescendants(view);
        return inner is { } r ? Union(acc, r) : acc;
    }

    /// <summary>The size a layout gives a child: its scaled size, or the extent of its subtree when it has none.</summary>
    public static Vector2 SizeForLayout(ViewObject child)
    {
        var s = child.Size * new Vector2(MathF.Abs(child.LocalScale.X), MathF.Abs(child.LocalScale.Y));
        if (s.X > 0 && s.Y > 0) return s;
        if (OfSubtree(child) is not { } r) return s;
        var ws = child.Parent?.WorldScale ?? Vector3.One;
        return new Vector2(s.X > 0 ? s.X : r.Width / MathF.Max(1e-6f, MathF.Abs(ws.X)), s.Y > 0 ? s.Y : r.Height / MathF.Max(1e-6f, MathF.Abs(ws.Y)));
    }

    private static void Walk(ViewObject v, Vector3 parentPos, Vector3 parentScale, ref RectF? acc)
    {
        if (!v.ActiveSelf || v.IsDestroyed || v.DestroyPending) return;
        var pos = parentPos + parentScale * v.LocalPosition;
        var scale = parentScale * v.LocalScale;
        if (v.Size.X > 0 && v.Size.Y > 0) acc = Union(acc, SceneRenderer.CanvasRect(pos, v.Size, scale));
        foreach (var c in v.Children) Walk(c, pos, scale, ref acc);
    }

    public static RectF Union(RectF? a, RectF b)
    {
        if (a is not { } r) return b;
        float x = MathF.Min(r.X, b.X), y = MathF.Min(r.Y, b.Y);
        return new RectF(x, y, MathF.Max(r.Right, b.Right) - x, MathF.Max(r.Bottom, b.Bottom) - y);
    }

    /// <summary>Children a layout arranges: not awaiting destruction, and active unless hidden ones count too.</summary>
    internal static List<ViewObject> LayoutChildren(ViewObject view, bool skipHidden)
    {
        var list = new List<ViewObject>(view.ChildCount);
        foreach (var c in view.Children)
            if (!c.DestroyPending && !c.IsDestroyed && (!skipHidden || c.ActiveSelf)) list.Add(c);
        return list;
    }
}
