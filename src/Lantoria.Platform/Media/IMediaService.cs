namespace Lantoria.Platform.Media;

/// <summary>Media playback of the platform: creates the players views use.</summary>
public interface IMediaService : IDisposable
{
    /// <summary>False when the video engine could not be loaded; the app still runs and video views say "视频播放器不可用".</summary>
    bool IsVideoAvailable { get; }

    /// <summary>Why video is unavailable (also written to the log), or null.</summary>
    string? VideoUnavailableReason { get; }

    /// <summary>A new player; dispose it when its view goes away. Without video it is a player whose media always fail.</summary>
    IVideoPlayer CreateVideoPlayer();

    IAudioClipPlayer CreateAudioClipPlayer();
}
