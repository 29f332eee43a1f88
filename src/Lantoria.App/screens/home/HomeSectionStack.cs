using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// Stacks the home sections from the top with a gap, each by the extent of what it drew, so a section may build
/// its views around its holder however it likes and grow or shrink when its list changes.
/// </summary>
public sealed class HomeSectionStack : AppComponent
{
    public float Gap = 32;
    public float TopPadding = 8;

    protected override void Frame() => Restack();

    public void Restack()
    {
        float scale = MathF.Max(1e-6f, MathF.Abs(View.WorldScale.Y));
        float cursor = View.Size.Y / 2 - TopPadding;
        foreach (var child in View.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (LayoutBounds.OfSubtree(child) is not { } extent || extent.Height <= 0) continue;
            float centre = SceneRenderer.WorldToCanvas(child.WorldPosition).Y;
            float above = (centre - extent.Y) / scale;
            float y = cursor - above;
            if (MathF.Abs(child.LocalPosition.Y - y) > 0.25f)
                child.LocalPosition = new Vector3(child.LocalPosition.X, y, child.LocalPosition.Z);
            cursor -= extent.Height / scale + Gap;
        }
    }
}
