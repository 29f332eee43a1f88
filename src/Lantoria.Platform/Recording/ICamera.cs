using Lantoria.Platform.Media;

namespace Lantoria.Platform.Recording;

/// <summary>The device cameras, in the order the system lists them.</summary>
public interface ICamera
{
    /// <summary>Device names (on Linux "/dev/video0", ...); empty when there is no camera.</summary>
    IReadOnlyList<string> Devices { get; }

    bool IsAvailable { get; }

    /// <summary>Why no camera can be shown (empty when one can).</summary>
    string UnavailableReason { get; }

    /// <summary>
    /// Opens the camera at list position <paramref name="position"/> asking for about that size and rate. Null
    /// when there is no such camera or it cannot be opened; the reason is logged and kept in
    /// <see cref="UnavailableReason"/>.
    /// </summary>
    ICameraFeed? Open(int position, int width, int height, int framesPerSecond);
}

/// <summary>An open camera: its frames come through the same frame path as a playing video's. Dispose closes the camera.</summary>
public interface ICameraFeed : IDisposable
{
    IVideoFrameSource Frames { get; }
}
