using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Views;

/// <summary>Cross-fades two pictures: <see cref="A"/> takes <see cref="B"/>'s colour with the opposite alpha, so A fades out as B fades in.</summary>
public sealed class PictureCrossFade : AppComponent
{
    public Widget? A;
    public Widget? B;

    protected override void Frame()
    {
        if (A == null || B == null) return;
        var b = B.Color;
        A.Color = b.WithAlpha(1f - b.Alpha * B.Alpha);
    }
}
