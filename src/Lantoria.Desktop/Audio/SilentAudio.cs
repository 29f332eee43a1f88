using System.Diagnostics;

namespace Lantoria.Desktop.Audio;

/// <summary>Sound without a device: clips keep their durations, streams use up their buffers at real-time pace.</summary>
public sealed class SilentAudio : IAudioService
{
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
        return new SilentStream(sampleRate * channels * 2);
    }

    public void Dispose() { }

    private sealed class SilentClip(TimeSpan duration) : ISoundClip
    {
        public TimeSpan Duration => duration;
        public void Play(float volume = 1f) { }
        public void Dispose() { }
    }

    private sealed class SilentStream(int bytesPerSecond) : ISoundStream
    {
        private readonly Queue<double> _bufferEnds = new(); // seconds of play time at which each buffer is used up
        private readonly Stopwatch _clock = new();
        private double _queuedUntil;

        public bool IsPlaying => _clock.IsRunning;

        public int PendingBuffers
        {
            get
            {
                var now = _clock.Elapsed.TotalSeconds;
                while (_bufferEnds.Count > 0 && _bufferEnds.Peek() <= now) _bufferEnds.Dequeue();
                return _bufferEnds.Count;
            }
        }

        public void Submit(byte[] pcm, int offset, int count)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(count);
            _queuedUntil = Math.Max(_queuedUntil, _clock.Elapsed.TotalSeconds) + (double)count / bytesPerSecond;
            _bufferEnds.Enqueue(_queuedUntil);
        }

        public void Play() => _clock.Start();
        public void Pause() => _clock.Stop();

        public void Stop()
        {
            _clock.Reset();
            _bufferEnds.Clear();
            _queuedUntil = 0;
        }

        public void Dispose() => Stop();
    }
}
