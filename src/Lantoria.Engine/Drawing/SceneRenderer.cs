using System.Numerics;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Drawing;

/// <summary>A component that draws its view's rectangle.</summary>
public interface IDrawable
{
    void Draw(ICanvas canvas, RectF rect);
}

/// <summary>A component that clips the drawing (and hit-testing) of its view's descendants to a rectangle (scroll views).</summary>
public interface IClipChildren
{
    bool ClipEnabled { get; }

    /// <summary>The clip window in canvas units, given the view's current rectangle. The view's own widgets are drawn in it too.</summary>
    RectF ClipRect(RectF viewRect) => viewRect;
}

/// <summary>
/// A layout whose children are cells that hold their own subtrees (grids, tables). Inside a clip, a cell
/// that lies wholly outside it is skipped together with its subtree.
/// </summary>
public interface ICellLayout
{
}

/// <summary>
/// Draws the active views in tree order. Inside a clip, a cell of a layout whose rectangle lies wholly outside
/// the clip is skipped together with its subtree, so rows scrolled out of a list cost one rectangle test;
/// other views outside it only skip their own drawing.
/// </summary>
public static class SceneRenderer
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    public static void Draw(SceneWorld world, ICanvas canvas) =>
        DrawView(world.Root, canvas, Vector3.Zero, Vector3.One, false, false);

    /// <summary>The view's rectangle in canvas units.</summary>
    public static RectF CanvasRect(ViewObject view) => CanvasRect(view.WorldPosition, view.Size, view.WorldScale);

    /// <summary>A rectangle in canvas units from a world centre, a local size and a world scale.</summary>
    public static RectF CanvasRect(Vector3 worldPos, Vector2 size, Vector3 worldScale)
    {
        var w = MathF.Abs(size.X * worldScale.X);
        var h = MathF.Abs(size.Y * worldScale.Y);
        return new RectF(CanvasWidth / 2 + worldPos.X - w / 2, CanvasHeight / 2 - worldPos.Y - h / 2, w, h);
    }

    /// <summary>The window a view shows its children in: its clip rectangle when it clips, else its rectangle.</summary>
    public static RectF VisibleRect(ViewObject view) => ClipRect(view) ?? CanvasRect(view);

    /// <summary>The clip rectangle of a view that clips its children; null for one that does not.</summary>
    public static RectF? ClipRect(ViewObject view)
    {
        foreach (var c in view.Components)
            if (c.Enabled && c is IClipChildren { ClipEnabled: true } clip) return clip.ClipRect(CanvasRect(view));
        return null;
    }

    public static Vector2 WorldToCanvas(Vector3 world) => new(CanvasWidth / 2 + world.X, CanvasHeight / 2 - world.Y);
    public static Vector2 CanvasToWorld(Vector2 canvas) => new(canvas.X - CanvasWidth / 2, CanvasHeight / 2 - canvas.Y);

    /// <summary>Whether the view carries a layout whose children are self-contained cells.</summary>
    public static bool HasCellLayout(ViewObject view)
    {
        var comps = view.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICellLayout && comps[i].Enabled) return true;
        return false;
    }

    private static void DrawView(ViewObject view, ICanvas canvas, Vector3 parentPos, Vector3 parentScale, bool inClip, bool isCell)
    {
        if (!view.ActiveSelf || view.IsDestroyed) return;
        var pos = parentPos + parentScale * view.LocalPosition;
        var scale = parentScale * view.LocalScale;
        var rect = CanvasRect(pos, view.Size, scale);
        if (inClip && isCell && rect.Width > 0 && rect.Height > 0 && !rect.Intersects(canvas.Clip)) return;

        var comps = view.Components;
        bool clipped = false;
        var own = rect;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].Enabled && comps[i] is IClipChildren { ClipEnabled: true } clip)
            {
                own = clip.ClipRect(rect);
                clipped = true;
                break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c is not IDrawable d) continue;
            if (own.Intersects(canvas.Clip) || own.Width == 0 || own.Height == 0) d.Draw(canvas, own);
        }
        if (view.ChildCount == 0) return;
        if (clipped)
        {
            if (!own.Intersects(canvas.Clip)) return;
            canvas.PushClip(own.Intersect(canvas.Clip));
        }
        var children = view.Children;
        bool cells = HasCellLayout(view);
        for (int i = 0; i < children.Count; i++) DrawView(children[i], canvas, pos, scale, inClip || clipped, cells);
        if (clipped) canvas.PopClip();
    }
}
