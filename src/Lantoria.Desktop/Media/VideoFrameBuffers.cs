using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lantoria.Platform.Media;

namespace Lantoria.Desktop.Media;

/// <summary>
/// A frame source fed by a producer that writes straight into memory (libvlc's video callbacks, a camera):
/// the producer fills the back buffer through <see cref="BeginWrite"/> and publishes it with <see cref="EndWrite"/>;
/// readers see the front buffer under a lock that the producer only takes for the swap.
/// Buffers are pinned arrays, so their addresses stay valid for native writers.
/// </summary>
public sealed class VideoFrameBuffers : IVideoFrameSource
{
    private readonly object _gate = new();
    private Slot? _back, _front;
    private long _count;

    public long FrameCount => Interlocked.Read(ref _count);

    public event Action? FrameArrived;

    /// <summary>Frame size for the frames written from now on (BGRA, 4 bytes a pixel). Producer thread.</summary>
    public void Configure(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (_back is { } b && b.Width == width && b.Height == height) return;
        _back = new Slot(width, height);
    }

    public int Width => _back?.Width ?? 0;
    public int Height => _back?.Height ?? 0;

    /// <summary>The address the producer writes the next frame to (<see cref="Width"/> * 4 bytes a row).</summary>
    public unsafe nint BeginWrite()
    {
        var back = _back ?? throw new InvalidOperationException("Configure the frame size first.");
        return (nint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(back.Pixels));
    }

    /// <summary>
    /// Publishes the frame written since <see cref="BeginWrite"/>. With <paramref name="onlyIfChanged"/> a frame equal to
    /// the one before is dropped: a paused player keeps redrawing its still picture, which readers need not upload again.
    /// </summary>
    public void EndWrite(bool onlyIfChanged = false)
    {
        var back = _back ?? throw new InvalidOperationException("Configure the frame size first.");
        lock (_gate)
        {
            if (onlyIfChanged && _front is { } front && front.Width == back.Width && front.Height == back.Height
                && front.Pixels.AsSpan().SequenceEqual(back.Pixels))
                return;
            back.Number = Interlocked.Increment(ref _count);
            var old = _front;
            _front = back;
            // Reuse the old front buffer when it has the same size; otherwise start a new one.
            _back = old is not null && old.Width == back.Width && old.Height == back.Height ? old : new Slot(back.Width, back.Height);
        }
        FrameArrived?.Invoke();
    }

    /// <summary>Forgets the frames (a new media starts). The count goes on, so readers never mistake a new frame for an old one.</summary>
    public void Clear()
    {
        lock (_gate) _front = null;
    }

    /// <summary>
    /// Lets go of both buffers once the producer has stopped for good (the player is closed): libvlc's objects can
    /// outlive the player, and two pinned frames of a 720p video are 7 MB.
    /// </summary>
    public void Release()
    {
        lock (_gate)
        {
            _front = null;
            _back = null;
        }
    }

    public bool TryReadLatest(long seenNumber, VideoFrameReader reader)
    {
        lock (_gate)
        {
            if (_front is not { } f || f.Number <= seenNumber) return false;
            reader(new VideoFrame(f.Pixels, f.Width, f.Height, f.Width * 4, f.Number));
            return true;
        }
    }

    private sealed class Slot(int width, int height)
    {
        public readonly int Width = width, Height = height;
        public readonly byte[] Pixels = GC.AllocateUninitializedArray<byte>(width * height * 4, pinned: true);
        public long Number;
    }
}
