namespace Lantoria.Desktop.Audio;

/// <summary>Sound output: short clips and streamed 16-bit PCM. Without an audio device everything plays silently.</summary>
public interface IAudioService : IDisposable
{
    /// <summary>False when there is no audio device; clips and streams then play silence at real-time pace.</summary>
    bool IsAvailable { get; }

    /// <summary>A clip from a RIFF WAVE file (16-bit PCM).</summary>
    ISoundClip LoadWav(Stream wav);

    /// <summary>A stream fed with buffers of interleaved 16-bit little-endian PCM.</summary>
    ISoundStream OpenStream(int sampleRate, int channels);
}

public interface ISoundClip : IDisposable
{
    TimeSpan Duration { get; }
    void Play(float volume = 1f);
}

public interface ISoundStream : IDisposable
{
    void Submit(byte[] pcm, int offset, int count);
    /// <summary>Buffers submitted and not yet played.</summary>
    int PendingBuffers { get; }
    bool IsPlaying { get; }
    void Play();
    void Pause();
    void Stop();
}
