using System.Diagnostics;

namespace Lantoria.Desktop.Audio;

/// <summary>Sound without a device: clips keep their durations, streams use up their buffers at real-time pace.</summary>
public sealed class SilentAudio : IAudioService
{
    private readonly Func<TimeSpan> _now;

    /// <param name="now">The time source; the process's monotonic clock unless a test steps its own.</param>
    public SilentAudio(Func<TimeSpan>? now = null)
    {
        if (now == null)
        {
            var watch = Stopwatch.StartNew();
            now = () => watch.Elapsed;
        }
        _now = now;
    }

    public bool IsAvailable => false;

    public ISoundClip LoadWav(Stream wav)
    {
        using var copy = new MemoryStream();
        wav.CopyTo(copy);
        return new SilentClip(WavInfo.Read(copy.GetBuffer().AsSpan(0, (int)copy.Length)).Duration);
    }

    public ISoundStream OpenStream(int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        return new SilentStream(sampleRate * channels * 2, _now);
    }

    public void Dispose() { }

    private sealed class SilentClip(TimeSpan duration) : ISoundClip
    {
        public TimeSpan Duration => duration;
        public void Play(float volume = 1f) { }
        public void Dispose() { }
    }

    private sealed class SilentStream(int bytesPerSecond, Func<TimeSpan> now) : ISoundStream
    {
        private readonly Queue<double> _bufferEnds = new(); // seconds of play time at which each buffer is used up
        private double _playedBefore; // play time up to the last pause
        private TimeSpan? _playingSince;
        private double _queuedUntil;

        public bool IsPlaying => _playingSince != null;

        private double PlayTime => _playedBefore + (_playingSince is { } since ? (now() - since).TotalSeconds : 0);

        public int PendingBuffers
        {
            get
            {
                var played = PlayTime;
                while (_bufferEnds.Count > 0 && _bufferEnds.Peek() <= played) _bufferEnds.Dequeue();
                return _bufferEnds.Count;
            }
        }

        public void Submit(byte[] pcm, int offset, int count)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(count);
            _queuedUntil = Math.Max(_queuedUntil, PlayTime) + (double)count / bytesPerSecond;
            _bufferEnds.Enqueue(_queuedUntil);
        }

        public void Play() => _playingSince ??= now();

        public void Pause()
        {
            _playedBefore = PlayTime;
            _playingSince = null;
        }

        public void Stop()
        {
            _playingSince = null;
            _playedBefore = 0;
            _bufferEnds.Clear();
            _queuedUntil = 0;
        }

        public void Dispose() => Stop();
    }
}
