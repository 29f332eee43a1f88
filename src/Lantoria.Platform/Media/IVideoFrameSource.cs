namespace Lantoria.Platform.Media;

/// <summary>
/// One decoded frame: <see cref="Width"/> x <see cref="Height"/> pixels, 4 bytes each in B, G, R, A order (A is 255),
/// rows top to bottom, <see cref="Stride"/> bytes apart. <see cref="Number"/> counts the frames of the source from 1.
/// </summary>
public readonly record struct VideoFrame(byte[] Pixels, int Width, int Height, int Stride, long Number);

/// <summary>Reads a frame; the pixels are valid only during the call (copy what must outlive it).</summary>
public delegate void VideoFrameReader(in VideoFrame frame);

/// <summary>
/// Frames produced on another thread (a video decoder, a camera) for any number of readers. The producer never waits
/// for a slow reader beyond the read in progress: frames nobody read in time are skipped.
/// </summary>
public interface IVideoFrameSource
{
    /// <summary>Frames produced so far.</summary>
    long FrameCount { get; }

    /// <summary>Raised on the producer's thread after each new frame; handlers only take note (post work elsewhere).</summary>
    event Action? FrameArrived;

    /// <summary>Calls <paramref name="reader"/> with the newest frame when its number is above <paramref name="seenNumber"/>;
    /// false when there is none. Keep the read short: the producer waits for it before it can publish the next frame.</summary>
    bool TryReadLatest(long seenNumber, VideoFrameReader reader);
}
