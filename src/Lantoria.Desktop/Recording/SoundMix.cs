using System.Buffers.Binary;

namespace Lantoria.Desktop.Recording;

/// <summary>
/// Converts 16-bit PCM of any rate and channel count to the recording's format, by linear interpolation,
/// keeping its place between blocks so the joins are seamless.
/// </summary>
public sealed class PcmConverter
{
    private readonly int _inRate, _inChannels, _outRate, _outChannels;
    private readonly short[] _previous;   // last input frame of the previous block
    private bool _hasPrevious;
    private double _position;             // next output frame's position in input frames, relative to _previous

    public PcmConverter(int inRate, int inChannels, int outRate, int outChannels)
    {
        if (inRate <= 0 || outRate <= 0) throw new ArgumentOutOfRangeException(nameof(inRate));
        if (inChannels is not (1 or 2) || outChannels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(inChannels));
        (_inRate, _inChannels, _outRate, _outChannels) = (inRate, inChannels, outRate, outChannels);
        _previous = new short[inChannels];
    }

    /// <summary>Whether this converter takes input of that format (the output format is the recording's).</summary>
    public bool Matches(int inRate, int inChannels) => inRate == _inRate && inChannels == _inChannels;

    /// <summary>Appends the converted samples of <paramref name="pcm"/> (little-endian bytes) to <paramref name="output"/>.</summary>
    public void Convert(ReadOnlySpan<byte> pcm, List<short> output)
    {
        int frames = pcm.Length / (2 * _inChannels);
        if (frames == 0) return;

        // Input frame -1 is the previous block's last one; without it the block starts at its own first frame.
        double step = (double)_inRate / _outRate;
        double pos = _hasPrevious ? _position - 1 : _position;
        Span<float> value = stackalloc float[2];
        while (pos <= frames - 1)
        {
            int i = (int)Math.Floor(pos);
            double f = pos - i;
            int next = Math.Min(i + 1, frames - 1);
            for (int c = 0; c < _inChannels; c++)
                value[c] = (float)(Sample(pcm, i, c) * (1 - f) + Sample(pcm, next, c) * f);
            if (_inChannels == 1) value[1] = value[0];
            if (_outChannels == 1)
                output.Add(Clamp(_inChannels == 1 ? value[0] : (value[0] + value[1]) / 2));
            else
            {
                output.Add(Clamp(value[0]));
                output.Add(Clamp(value[1]));
            }
            pos += step;
        }
        for (int c = 0; c < _inChannels; c++) _previous[c] = Sample(pcm, frames - 1, c);
        _hasPrevious = true;
        _position = pos - (frames - 1);
    }

    private short Sample(ReadOnlySpan<byte> pcm, int frame, int channel) => frame < 0
        ? _previous[channel]
        : BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice((frame * _inChannels + channel) * 2, 2));

    private static short Clamp(float v) => (short)Math.Clamp(MathF.Round(v), short.MinValue, short.MaxValue);
}

/// <summary>
/// Sound waiting to be recorded, in the recording's format: producers add converted samples on the UI thread,
/// the sound writer takes them at real-time pace. Holds at most <c>capacity</c> samples; on overflow the oldest
/// go, so a stalled reader never makes the sound lag further and further behind.
/// </summary>
public sealed class SoundQueue(int capacity)
{
    private readonly Queue<short> _samples = new();
    private readonly object _gate = new();

    public int Count { get { lock (_gate) return _samples.Count; } }

    public void Add(List<short> samples)
    {
        lock (_gate)
        {
            foreach (var s in samples) _samples.Enqueue(s);
            while (_samples.Count > capacity) _samples.Dequeue();
        }
    }

    /// <summary>Mixes up to <paramref name="into"/>.Length queued samples into it (adding, with clipping); returns how many.</summary>
    public int MixInto(Span<short> into)
    {
        lock (_gate)
        {
            int n = Math.Min(into.Length, _samples.Count);
            for (int i = 0; i < n; i++) into[i] = (short)Math.Clamp(into[i] + _samples.Dequeue(), short.MinValue, short.MaxValue);
            return n;
        }
    }

    public void Clear() { lock (_gate) _samples.Clear(); }
}
