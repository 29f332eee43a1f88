namespace Lantoria.Platform.Media;

/// <summary>
/// Plays one sound clip (16-bit PCM WAVE) with pause, resume and a position, for spoken dialogues. UI thread only;
/// <see cref="Finished"/> is raised on the UI thread when the clip has played to its end.
/// </summary>
public interface IAudioClipPlayer : IDisposable
{
    /// <summary>Replaces the clip (stopped, at its start). A file that is missing or not a 16-bit PCM WAVE leaves no clip
    /// and returns false; the reason is logged.</summary>
    bool Load(string path);

    /// <summary>Unloads the clip.</summary>
    void Unload();

    bool HasClip { get; }
    bool IsPlaying { get; }
    TimeSpan Duration { get; }

    /// <summary>Where playback stands, as heard (within about 50 ms).</summary>
    TimeSpan Position { get; }

    float Volume { get; set; }

    /// <summary>Plays from where the clip stands: the start after loading or stopping, the same place after a pause.</summary>
    void Play();
    void Pause();

    /// <summary>Stops and goes back to the start.</summary>
    void Stop();

    /// <summary>Moves to <paramref name="position"/>, playing on when it was playing.</summary>
    void Seek(TimeSpan position);

    event Action? Finished;
}
