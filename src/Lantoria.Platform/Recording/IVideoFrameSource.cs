namespace Lantoria.Platform.Recording;

/// <summary>
/// Pictures that change over time (a camera, a playing video): the latest frame as 32-bit pixels in B, G, R, A
/// byte order, rows top to bottom without padding. Frames may be produced on any thread.
/// </summary>
public interface IVideoFrameSource : IDisposable
{
    /// <summary>Size of the frames; 0 until the first frame is known.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Counts the frames produced; changes whenever a new frame is there.</summary>
    long FrameNumber { get; }

    /// <summary>
    /// Copies the latest frame into <paramref name="bgra"/> (at least Width * Height * 4 bytes) and returns its
    /// frame number; false when there is no frame yet or the buffer is too small.
    /// </summary>
    bool TryCopyLatest(Span<byte> bgra, out long frameNumber);
}
