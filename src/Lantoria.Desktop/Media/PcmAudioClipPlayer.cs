using Lantoria.Desktop.Audio;
using Lantoria.Platform;
using Lantoria.Platform.Media;

namespace Lantoria.Desktop.Media;

/// <summary>
/// Plays a 16-bit PCM WAVE clip through one of the app's sound streams, fed a little ahead of the playing position.
/// The position is kept by a clock that runs while playing, so pause, resume, replay and subtitles timed to it work the
/// same with and without an audio device. A timer on the thread pool only posts the feeding to the UI thread.
/// </summary>
internal sealed class PcmAudioClipPlayer : IAudioClipPlayer
{
    private static readonly TimeSpan FeedAhead = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan ChunkLength = TimeSpan.FromMilliseconds(40);
    private static readonly TimeSpan FeedPeriod = TimeSpan.FromMilliseconds(20);

    private readonly IAudioService _audio;
    private readonly Action<Action> _postToUiThread;
    private readonly ILog _log;
    private readonly TimeProvider _time;
    private readonly ITimer _timer;
    private readonly Action _feed;
    private ISoundStream? _stream;
    private (int Rate, int Channels) _streamFormat;
    private byte[] _pcm = [];
    private int _pcmStart, _pcmLength, _blockAlign, _bytesPerSecond;
    private float _volume = 1;
    private byte[] _chunk = [];

    private TimeSpan _startPosition;   // position when the clock last started or stopped
    private long _startedAt;           // timestamp of that start, while playing
    private long _fedBytes;            // bytes of the clip submitted since the last (re)start, from _feedFrom
    private long _feedFrom;
    private int _feedPosted;
    private bool _disposed;

    public PcmAudioClipPlayer(IAudioService audio, Action<Action> postToUiThread, ILog log, TimeProvider time)
    {
        _audio = audio;
        _postToUiThread = postToUiThread;
        _log = log;
        _time = time;
        _feed = Feed;
        _timer = time.CreateTimer(_ => { if (Interlocked.Exchange(ref _feedPosted, 1) == 0) _postToUiThread(_feed); },
            null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public bool HasClip => _pcmLength > 0 || _bytesPerSecond > 0;
    public bool IsPlaying { get; private set; }
    public TimeSpan Duration => _bytesPerSecond > 0 ? TimeSpan.FromSeconds((double)_pcmLength / _bytesPerSecond) : TimeSpan.Zero;

    public TimeSpan Position
    {
        get
        {
            var p = IsPlaying ? _startPosition + _time.GetElapsedTime(_startedAt) : _startPosition;
            return p > Duration ? Duration : p;
        }
    }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public event Action? Finished;

    public bool Load(string path)
    {
        Unload();
        byte[] file;
        WavInfo info;
        try
        {
            file = File.ReadAllBytes(path);
            info = WavInfo.Read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _log.Error($"Audio: clip {path} cannot be played: {e.Message}");
            return false;
        }
        if (info.BitsPerSample != 16 || info.Channels is not (1 or 2) || info.SampleRate <= 0 || info.BlockAlign != info.Channels * 2)
        {
            _log.Error($"Audio: clip {path} is not 16-bit PCM mono or stereo ({info.BitsPerSample} bits, {info.Channels} channels)");
            return false;
        }
        _pcm = file;
        _pcmStart = info.DataOffset;
        _pcmLength = (int)(info.DataLength / info.BlockAlign * info.BlockAlign);
        _blockAlign = info.BlockAlign;
        _bytesPerSecond = info.SampleRate * info.BlockAlign;
        if (_stream is null || _streamFormat != (info.SampleRate, info.Channels))
        {
            _stream?.Dispose();
            _stream = _audio.OpenStream(info.SampleRate, info.Channels);
            _streamFormat = (info.SampleRate, info.Channels);
        }
        _startPosition = TimeSpan.Zero;
        return true;
    }

    public void Unload()
    {
        Halt();
        _pcm = [];
        _pcmLength = 0;
        _bytesPerSecond = 0;
        _startPosition = TimeSpan.Zero;
    }

    public void Play()
    {
        if (!HasClip || IsPlaying || _disposed) return;
        if (_startPosition >= Duration) _startPosition = TimeSpan.Zero;
        _startedAt = _time.GetTimestamp();
        IsPlaying = true;
        if (_fedBytes == 0) _feedFrom = ByteOffset(_startPosition);
        Feed();
        _stream?.Play();
        _timer.Change(FeedPeriod, FeedPeriod);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        _startPosition = Position;
        IsPlaying = false;
        _timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _stream?.Pause(); // what is queued plays on after the pause
    }

    public void Stop()
    {
        Halt();
        _startPosition = TimeSpan.Zero;
    }

    public void Seek(TimeSpan position)
    {
        var playing = IsPlaying;
        Halt();
        _startPosition = position < TimeSpan.Zero ? TimeSpan.Zero : position > Duration ? Duration : position;
        if (playing) Play();
    }

    public void Dispose()
    {
        if (_disposed) return;
        Halt();
        _disposed = true;
        _timer.Dispose();
        _stream?.Dispose();
        _stream = null;
    }

    /// <summary>Stops the sound and drops what was queued; the position stays where it was.</summary>
    private void Halt()
    {
        if (IsPlaying) _startPosition = Position;
        IsPlaying = false;
        _timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _stream?.Stop();
        _fedBytes = 0;
    }

    private long ByteOffset(TimeSpan position) =>
        Math.Min(_pcmLength, (long)(position.TotalSeconds * _bytesPerSecond) / _blockAlign * _blockAlign);

    /// <summary>UI thread: keeps the stream fed up to a little past the position; ends the clip at its end.</summary>
    private void Feed()
    {
        Volatile.Write(ref _feedPosted, 0);
        if (!IsPlaying || _stream is null || _disposed) return;
        if (Position >= Duration)
        {
            Halt();
            _startPosition = Duration;
            Finished?.Invoke();
            return;
        }
        var wanted = ByteOffset(Position + FeedAhead);
        var chunkBytes = Math.Max(_blockAlign, (int)(ChunkLength.TotalSeconds * _bytesPerSecond) / _blockAlign * _blockAlign);
        while (_feedFrom + _fedBytes < wanted && _feedFrom + _fedBytes < _pcmLength)
        {
            var at = _feedFrom + _fedBytes;
            var count = (int)Math.Min(chunkBytes, _pcmLength - at);
            Submit((int)at, count);
            _fedBytes += count;
        }
    }

    private void Submit(int at, int count)
    {
        if (_volume >= 0.999f)
        {
            _stream!.Submit(_pcm, _pcmStart + at, count);
            return;
        }
        if (_chunk.Length < count) _chunk = new byte[count];
        var from = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(_pcm.AsSpan(_pcmStart + at, count));
        var to = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(_chunk.AsSpan(0, count));
        for (int i = 0; i < from.Length; i++) to[i] = (short)(from[i] * _volume);
        _stream!.Submit(_chunk, 0, count);
    }
}
