using System.Numerics;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Views;

/// <summary>Shrinks <see cref="MainPanel"/> to 0.855 while the picture on its own object is narrower than the 1080-unit canvas.</summary>
public sealed class ShrinkOnNarrowPicture : AppComponent
{
    public const float FullWidth = 1080;
    public static readonly Vector3 NarrowScale = new(0.855f, 0.855f, 0);

    public ViewObject? MainPanel;

    protected override void Frame()
    {
        if (MainPanel == null) return;
        var picture = View.GetComponent<Picture>() as Widget ?? View.GetComponent<Sprite>();
        if (picture != null && picture.View.Size.X < FullWidth) MainPanel.LocalScale = NarrowScale;
    }
}
