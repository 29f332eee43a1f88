using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>A drawn component: a colour (tint) and an alpha that fades it, drawn in the view's rectangle.</summary>
public abstract class Widget : Component, IDrawable
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour's alpha; tweens and cross-fades use it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The colour drawn: <see cref="Color"/> with <see cref="Alpha"/> and every <see cref="AlphaGroup"/> above applied.</summary>
    public Color DrawColor => Color.MultiplyAlpha(Fade);

    /// <summary><see cref="Alpha"/> times the alpha of every <see cref="AlphaGroup"/> above.</summary>
    public float Fade => Math.Clamp(Alpha, 0, 1) * AlphaGroup.Inherited(View);

    public abstract void Draw(ICanvas canvas, RectF rect);

    /// <summary>The view's world scale, for sizes given in local units (corner radii, font sizes).</summary>
    protected float DrawScale
    {
        get { var s = View.WorldScale; return MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y)); }
    }
}

/// <summary>Fades a whole subtree: every widget under this view has its alpha multiplied by <see cref="Alpha"/>.</summary>
public sealed class AlphaGroup : Component
{
    public float Alpha { get; set; } = 1f;

    internal static float Inherited(ViewObject? view)
    {
        float a = 1f;
        for (var v = view; v != null; v = v.Parent)
        {
            var comps = v.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is AlphaGroup g && g.Enabled) a *= Math.Clamp(g.Alpha, 0, 1);
        }
        return a;
    }
}
