using Lantoria.Engine.Drawing;
using Lantoria.Platform.Media;

namespace Lantoria.Platform.Panorama;

/// <summary>
/// A panorama: an equirectangular picture on the inside of a sphere, seen from its centre through
/// <see cref="Camera"/> and drawn into <see cref="Picture"/>, which the app places like any picture.
/// </summary>
public interface IPanoramaView : IDisposable
{
    /// <summary>What the camera sees; its content changes in place.</summary>
    ITexture Picture { get; }

    /// <summary>The picture on the sphere (a downloaded picture, or any texture that changes in place).</summary>
    ITexture? Texture { get; set; }

    /// <summary>Frames used instead of <see cref="Texture"/> while set (a panorama video).</summary>
    IVideoFrameSource? Video { get; set; }

    PanoramaCamera Camera { get; }

    /// <summary>Draws the view again when the camera, the picture or the video frame changed. Call once a frame on the UI thread.</summary>
    void Render();
}

/// <summary>Makes panorama views on the graphics device.</summary>
public interface IPanoramaViews
{
    IPanoramaView Create(int width, int height);
}
