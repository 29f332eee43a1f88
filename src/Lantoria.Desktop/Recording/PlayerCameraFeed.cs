using Lantoria.Platform.Media;
using Lantoria.Platform.Recording;

namespace Lantoria.Desktop.Recording;

/// <summary>A camera read by a video player opened on its v4l2 address: the player's frames are the camera's.</summary>
public sealed class PlayerCameraFeed : ICameraFeed
{
    private readonly IVideoPlayer _player;

    private PlayerCameraFeed(IVideoPlayer player) => _player = player;

    public IVideoFrameSource Frames => _player.Frames;

    /// <summary>The camera opener for <see cref="V4l2Camera"/>: a new player per camera, silent, playing the device address.</summary>
    public static Func<string, int, int, int, ICameraFeed?> Opener(IMediaService media) => (address, width, height, fps) =>
    {
        if (!media.IsVideoAvailable) return null;
        var player = media.CreateVideoPlayer();
        player.Volume = 0;
        player.Open(address.Contains(":width=") ? address : $"{address}:width={width}:height={height}:fps={fps}");
        return new PlayerCameraFeed(player);
    };

    public void Dispose() => _player.Dispose();
}
