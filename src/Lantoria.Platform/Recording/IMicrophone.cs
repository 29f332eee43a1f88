namespace Lantoria.Platform.Recording;

/// <summary>
/// The default microphone. Without one, <see cref="IsAvailable"/> stays false, nothing is captured and the
/// level stays 0.
/// </summary>
public interface IMicrophone : IDisposable
{
    bool IsAvailable { get; }
    /// <summary>The device's name, or why there is none.</summary>
    string Description { get; }
    int SampleRate { get; }
    /// <summary>1 (mono) or 2.</summary>
    int Channels { get; }
    bool IsCapturing { get; }

    /// <summary>The loudness of the latest block, 0 to 1 (peak of the block), for a level meter.</summary>
    float InputLevel { get; }

    void Start();
    void Stop();

    /// <summary>
    /// A block of captured sound: interleaved 16-bit little-endian PCM at <see cref="SampleRate"/>. Raised on the
    /// UI thread; the span is valid only during the call.
    /// </summary>
    event PcmBlockHandler? BlockCaptured;
}

public delegate void PcmBlockHandler(ReadOnlySpan<byte> pcm);
