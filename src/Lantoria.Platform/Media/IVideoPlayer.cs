using Lantoria.Engine.Drawing;

namespace Lantoria.Platform.Media;

/// <summary>Where a player stands. <see cref="Ended"/> is a clean end of the media; <see cref="Error"/> a media that failed.</summary>
public enum VideoPlayerState { Idle, Opening, Buffering, Playing, Paused, Stopped, Ended, Error }

/// <summary>The player's events, named as the player controls log them ("Event: " + name).</summary>
public enum VideoPlayerEventKind { Opening, Buffering, Playing, Paused, Stopped, EndReached, LengthChanged, EncounteredError }

/// <summary>
/// One player event. <see cref="BufferingPercent"/> is set for <see cref="VideoPlayerEventKind.Buffering"/>: below 100 when
/// buffering starts, 100 when it has finished. <see cref="Message"/> says why for <see cref="VideoPlayerEventKind.EncounteredError"/>.
/// </summary>
public readonly record struct VideoPlayerEvent(VideoPlayerEventKind Kind, float BufferingPercent = 0, TimeSpan Length = default, string? Message = null);

/// <summary>
/// Plays one video (file path or absolute http/https/file address) at a time: picture, sound, seeking.
/// Every member is called on the UI thread and never blocks it: commands are carried out in the background and
/// <see cref="EventRaised"/> is raised on the UI thread, so handlers may call back into the player.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>False when video cannot be played here at all (see <see cref="IMediaService.VideoUnavailableReason"/>).</summary>
    bool IsAvailable { get; }

    VideoPlayerState State { get; }

    /// <summary>A media is open: from <see cref="Open"/> until <see cref="Close"/> (an ended or failed media stays open).</summary>
    bool HasMedia { get; }

    /// <summary>The open media's length is known (the player controls show nothing before).</summary>
    bool HasMediaInfo { get; }

    bool IsPlaying { get; }

    /// <summary>The seekable range: start and length; (0, 0) without media information.</summary>
    (TimeSpan Start, TimeSpan Length) Timeline { get; }

    /// <summary>The playing position, interpolated between the player's own reports (which come 150-500 ms apart).</summary>
    TimeSpan Time { get; }

    /// <summary>0 (silent) to 1 (as recorded), linear.</summary>
    float Volume { get; set; }

    /// <summary>Playback speed, 0.25 to 4 (course players offer 0.75 to 2).</summary>
    float Speed { get; set; }

    /// <summary>Play the media again from the start when it ends; applies to media opened afterwards.</summary>
    bool Loop { get; set; }

    /// <summary>The latest frame as a texture the canvas draws; null until the first frame and after <see cref="Close"/>.
    /// The object may change when the frame size changes, so read it every frame.</summary>
    ITexture? Picture { get; }

    /// <summary>The decoded frames in memory, for views that process pixels themselves.</summary>
    IVideoFrameSource Frames { get; }

    event Action<VideoPlayerEvent>? EventRaised;

    /// <summary>
    /// Closes what was open, opens <paramref name="address"/> and plays it as soon as it can, from <paramref name="start"/>
    /// (where the student stopped it last time; the start of the media by default).
    /// </summary>
    void Open(string address, TimeSpan start = default);

    void Play();
    void Pause();
    void Stop();

    /// <summary>Stops and forgets the media; the picture goes away.</summary>
    void Close();

    /// <summary>Moves to <paramref name="position"/> (clamped to the timeline); the new frame follows shortly. Ignored until
    /// the length is known (<see cref="HasMediaInfo"/>); to start elsewhere than at the beginning, pass the start to <see cref="Open"/>.</summary>
    void Seek(TimeSpan position);
}
