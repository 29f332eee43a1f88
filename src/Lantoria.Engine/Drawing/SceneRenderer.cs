using System.Numerics;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Drawing;

/// <summary>A component that draws its view's rectangle.</summary>
public interface IDrawable
{
    void Draw(ICanvas canvas, RectF rect);
}

/// <summary>A component that clips the drawing of its view's descendants to a rectangle (scroll views).</summary>
public interface IClipChildren
{
    bool ClipEnabled { get; }
}

/// <summary>Draws the active views in tree order; subtrees outside the clip cost nothing beyond the walk.</summary>
public static class SceneRenderer
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    public static void Draw(SceneWorld world, ICanvas canvas) => DrawView(world.Root, canvas);

    /// <summary>The view's rectangle in canvas units.</summary>
    public static RectF CanvasRect(ViewObject view)
    {
        var pos = view.WorldPosition;
        var size = view.WorldSize;
        var w = MathF.Abs(size.X);
        var h = MathF.Abs(size.Y);
        return new RectF(CanvasWidth / 2 + pos.X - w / 2, CanvasHeight / 2 - pos.Y - h / 2, w, h);
    }

    public static Vector2 WorldToCanvas(Vector3 world) => new(CanvasWidth / 2 + world.X, CanvasHeight / 2 - world.Y);
    public static Vector2 CanvasToWorld(Vector2 canvas) => new(canvas.X - CanvasWidth / 2, CanvasHeight / 2 - canvas.Y);

    private static void DrawView(ViewObject view, ICanvas canvas)
    {
        if (!view.ActiveSelf || view.IsDestroyed) return;
        var comps = view.Components;
        bool clipped = false;
        RectF rect = default;
        bool rectKnown = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is IDrawable d)
            {
                if (!rectKnown) { rect = CanvasRect(view); rectKnown = true; }
                if (rect.Intersects(canvas.Clip) || rect.Width == 0 || rect.Height == 0) d.Draw(canvas, rect);
            }
            if (c is IClipChildren { ClipEnabled: true } && !clipped)
            {
                if (!rectKnown) { rect = CanvasRect(view); rectKnown = true; }
                clipped = true;
            }
        }
        if (view.ChildCount == 0) return;
        if (clipped)
        {
            if (!rect.Intersects(canvas.Clip)) return;
            canvas.PushClip(rect);
        }
        var children = view.Children;
        for (int i = 0; i < children.Count; i++) DrawView(children[i], canvas);
        if (clipped) canvas.PopClip();
    }
}
