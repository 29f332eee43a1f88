using Lantoria.Engine.Drawing;
using Lantoria.Platform.Media;

namespace Lantoria.Platform.Recording;

/// <summary>A texture that shows the latest frame of a <see cref="IVideoFrameSource"/> (a camera preview).</summary>
public interface IVideoTexture : ITexture
{
    IVideoFrameSource Source { get; }

    /// <summary>Uploads the source's newest frame when there is one; call once a frame on the UI thread. True when it changed.</summary>
    bool Refresh();
}

/// <summary>Makes <see cref="IVideoTexture"/>s on the graphics device.</summary>
public interface IVideoTextures
{
    IVideoTexture Create(IVideoFrameSource source);
}
