using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Lantoria.Desktop.Audio;
using Lantoria.Engine.Drawing;
using Lantoria.Platform;
using Lantoria.Platform.Media;
using LibVLCSharp.Shared;
using VlcMedia = LibVLCSharp.Shared.Media;
using Microsoft.Xna.Framework.Graphics;

namespace Lantoria.Desktop.Media;

/// <summary>
/// A video player on libvlc. Every libvlc call runs on the player's own worker thread, so the UI thread never waits for
/// libvlc (stopping a stream can take a while) and nothing calls libvlc from inside its own event handlers; libvlc's
/// events, frames and sound are passed to the UI thread through <c>postToUiThread</c>.
/// Frames come through the memory callbacks as RV32, which arrives in BGRA byte order; the frame size is taken from the
/// media's video track, because the last format offer is the decoder's padded size (1280 x 738 for a 720p file).
/// Sound comes through the audio callbacks as S16N, 48 kHz, stereo; the volume through the volume callback.
/// </summary>
internal sealed class LibVlcVideoPlayer : IVideoPlayer
{
    private const int NetworkCachingMs = 300;
    /// <summary>How long a media paused while opening may play without a picture (one with no video) before it pauses.</summary>
    private static readonly TimeSpan FirstPictureWait = TimeSpan.FromSeconds(2);

    private readonly LibVlcMediaService _service;
    private readonly Action<Action> _postToUiThread;
    private readonly ILog _log;
    private readonly VideoFrameBuffers _frames = new();
    private readonly VideoFrameTexture? _texture;
    private readonly VideoSoundOutput _sound;
    private readonly PlaybackClock _clock;
    private readonly TimeProvider _time;
    private readonly BlockingCollection<Action> _commands = new();
    private readonly Thread _worker;

    // Kept in fields so the collector never frees a delegate libvlc still calls.
    private readonly MediaPlayer.LibVLCVideoFormatCb _formatCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb _lockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _displayCallback;
    private readonly MediaPlayer.LibVLCAudioPlayCb _audioPlayCallback;
    private readonly MediaPlayer.LibVLCAudioPauseCb _audioPauseCallback;
    private readonly MediaPlayer.LibVLCAudioResumeCb _audioResumeCallback;
    private readonly MediaPlayer.LibVLCAudioFlushCb _audioFlushCallback;
    private readonly MediaPlayer.LibVLCAudioDrainCb _audioDrainCallback;
    private readonly MediaPlayer.LibVLCVolumeCb _volumeCallback;

    // Worker thread (and libvlc's threads for the read-only uses).
    private LibVLC? _engine;
    private MediaPlayer? _player;
    private VlcMedia? _media;
    private volatile int _engineGeneration;
    private float _lastBufferingCache = 100;
    private volatile bool _engineShowsStill; // paused: libvlc redraws the same picture many times a second
    private volatile bool _watchFirstPicture; // the first picture of the open media is reported to the UI thread
    private volatile bool _holdSound; // paused while opening: the media plays silently up to its first picture

    // UI thread.
    private int _generation;
    private string _address = "";
    private TimeSpan _start;
    private long _framesAtOpen;
    private long _lengthMs;
    private float _volume = 1, _speed = 1;
    private int _uploadPosted;
    private bool _disposed;
    // A pause given while opening: libvlc paused before it has drawn shows nothing, so the media plays until its first
    // picture has arrived and libvlc said it plays, and pauses then.
    private bool _pauseAtFirstPicture;
    private bool _pictureSeen;
    private bool _engineSaidPlaying;

    public LibVlcVideoPlayer(LibVlcMediaService service, IAudioService audio, Action<Action> postToUiThread, ILog log,
        GraphicsDevice? device, TimeProvider time)
    {
        _service = service;
        _postToUiThread = postToUiThread;
        _log = log;
        _clock = new PlaybackClock(time);
        _time = time;
        _sound = new VideoSoundOutput(audio, postToUiThread);
        if (device is not null)
        {
            _texture = new VideoFrameTexture(device, _frames);
            _frames.FrameArrived += () =>
            {
                if (Interlocked.Exchange(ref _uploadPosted, 1) == 0) _postToUiThread(UploadFrame);
            };
        }
        _formatCallback = OnFormat;
        _lockCallback = OnLock;
        _displayCallback = OnDisplay;
        _frames.FrameArrived += () =>
        {
            if (!_watchFirstPicture || !EngineIsCurrent) return;
            _watchFirstPicture = false;
            var generation = _engineGeneration;
            _postToUiThread(() => OnFirstPicture(generation));
        };
        _audioPlayCallback = (_, samples, count, _) => { if (EngineIsCurrent && !_holdSound) _sound.Write(samples, count); };
        _audioPauseCallback = (_, _) => _sound.Pause();
        _audioResumeCallback = (_, _) => _sound.Resume();
        _audioFlushCallback = (_, _) => _sound.Flush();
        _audioDrainCallback = _ => { };
        _volumeCallback = (_, volume, mute) => _sound.SetVolume(volume, mute);
        _worker = new Thread(RunCommands) { IsBackground = true, Name = "video player" };
        _worker.Start();
    }

    public bool IsAvailable => _service.IsVideoAvailable;
    public VideoPlayerState State { get; private set; } = VideoPlayerState.Idle;
    public bool HasMedia { get; private set; }
    public bool HasMediaInfo => HasMedia && _lengthMs > 0;
    public bool IsPlaying => State == VideoPlayerState.Playing;
    public (TimeSpan Start, TimeSpan Length) Timeline => HasMediaInfo ? (TimeSpan.Zero, TimeSpan.FromMilliseconds(_lengthMs)) : default;
    public TimeSpan Time => HasMedia ? _clock.Now : TimeSpan.Zero;
    public ITexture? Picture => _texture?.Texture;
    public IVideoFrameSource Frames => _frames;
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            _volume = v;
            // The volume callback reports it back; the player's own Volume property would read 0 with callbacks.
            Command(p => p.Volume = (int)MathF.Round(v * 100));
        }
    }

    public float Speed
    {
        get => _speed;
        set
        {
            var s = Math.Clamp(value, 0.25f, 4f);
            _speed = s;
            _clock.SetSpeed(s);
            Command(p => p.SetRate(s));
        }
    }

    public event Action<VideoPlayerEvent>? EventRaised;

    /// <summary>The uploader of <see cref="Picture"/>, for measurements; null without a device.</summary>
    internal VideoFrameTexture? Texture => _texture;

    /// <summary>libvlc's counts of pictures shown and lost for the open media, read on the worker.</summary>
    internal Task<(long Displayed, long Lost)> ReadStatisticsAsync()
    {
        var done = new TaskCompletionSource<(long, long)>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() =>
        {
            var stats = _media?.Statistics;
            done.TrySetResult(stats is { } s ? (s.DisplayedPictures, s.LostPictures) : (0, 0));
        });
        return done.Task;
    }

    public void Open(string address, TimeSpan start = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(address);
        var generation = ++_generation;
        _address = address;
        _start = start;
        HasMedia = true;
        State = VideoPlayerState.Opening;
        _lengthMs = 0;
        _framesAtOpen = _frames.FrameCount;
        _clock.SetRunning(false);
        _clock.SetLength(TimeSpan.Zero);
        if (start < TimeSpan.Zero) start = TimeSpan.Zero;
        _clock.Reset(start);
        _texture?.Clear();
        _frames.Clear();
        WatchForFirstPicture();
        var loop = Loop;
        var volume = _volume;
        var speed = _speed;
        Enqueue(() =>
        {
            var player = EnsurePlayer();
            if (player is null)
            {
                Post(generation, new VideoPlayerEvent(VideoPlayerEventKind.EncounteredError, Message: _service.UnavailableText));
                return;
            }
            player.Stop();
            _media?.Dispose();
            _media = null;
            _lastBufferingCache = 100;
            _engineGeneration = generation;
            var options = new List<string> { $":network-caching={NetworkCachingMs}" };
            if (loop) options.Add(":input-repeat=65535");
            if (start > TimeSpan.Zero) options.Add(FormattableString.Invariant($":start-time={start.TotalSeconds:0.###}"));
            try
            {
                _media = IsAddress(address)
                    ? new VlcMedia(_engine!, new Uri(address), options.ToArray())
                    : new VlcMedia(_engine!, address, FromType.FromPath, options.ToArray());
            }
            catch (Exception e) when (e is UriFormatException or VLCException or ArgumentException)
            {
                Post(generation, new VideoPlayerEvent(VideoPlayerEventKind.EncounteredError, Message: e.Message));
                return;
            }
            player.Volume = (int)MathF.Round(volume * 100);
            player.Play(_media);
            player.SetRate(speed);
        });
    }

    public void Play()
    {
        if (!HasMedia) return;
        if (State == VideoPlayerState.Error)
        {
            // A failed media is tried again.
            Open(_address, _start);
            return;
        }
        var restart = State is VideoPlayerState.Ended or VideoPlayerState.Stopped;
        if (State == VideoPlayerState.Paused)
        {
            State = VideoPlayerState.Playing;
            _clock.SetRunning(true);
        }
        _pauseAtFirstPicture = false;
        _holdSound = false;
        if (restart)
        {
            // An ended or stopped media starts again from its beginning, which is not where a resumed one opened.
            Open(_address);
            return;
        }
        Command(p => p.SetPause(false));
    }

    public void Pause()
    {
        if (!HasMedia) return;
        var opening = State == VideoPlayerState.Opening;
        if (State is VideoPlayerState.Playing or VideoPlayerState.Buffering or VideoPlayerState.Opening)
        {
            State = VideoPlayerState.Paused;
            _clock.SetRunning(false);
        }
        // libvlc paused before it plays shows no picture at all: the pause waits for the first picture.
        if (opening)
        {
            _pauseAtFirstPicture = true;
            _holdSound = true;
            PauseAtFirstPictureIfDue();
        }
        else Command(p => p.SetPause(true));
    }

    /// <summary>A new start of the media: its first picture and libvlc's Playing are waited for again.</summary>
    private void WatchForFirstPicture()
    {
        _pauseAtFirstPicture = false;
        _holdSound = false;
        _pictureSeen = false;
        _engineSaidPlaying = false;
        _watchFirstPicture = true;
    }

    private void OnFirstPicture(int generation)
    {
        if (_disposed || generation != _generation) return;
        _pictureSeen = true;
        PauseAtFirstPictureIfDue();
    }

    private void PauseWithoutPictureLater(int generation) =>
        _ = Task.Delay(FirstPictureWait, _time).ContinueWith(_ => _postToUiThread(() =>
        {
            if (_disposed || generation != _generation || !_pauseAtFirstPicture) return;
            _log.Debug("Video: no picture while opening; paused without one");
            _pictureSeen = true;
            PauseAtFirstPictureIfDue();
        }), TaskScheduler.Default);

    private void PauseAtFirstPictureIfDue()
    {
        if (!_pauseAtFirstPicture || !_pictureSeen || !_engineSaidPlaying) return;
        _pauseAtFirstPicture = false;
        if (State == VideoPlayerState.Paused) Command(p => p.SetPause(true));
    }

    public void Stop()
    {
        if (!HasMedia) return;
        State = VideoPlayerState.Stopped;
        _clock.SetRunning(false);
        _clock.Reset(TimeSpan.Zero);
        Command(p => p.Stop());
    }

    public void Close()
    {
        ++_generation;
        _pauseAtFirstPicture = false;
        _holdSound = false;
        _watchFirstPicture = false;
        HasMedia = false;
        State = VideoPlayerState.Idle;
        _lengthMs = 0;
        _clock.SetRunning(false);
        _clock.Reset(TimeSpan.Zero);
        _texture?.Clear();
        _frames.Clear();
        Enqueue(() =>
        {
            _engineGeneration = -1;
            _player?.Stop();
            _media?.Dispose();
            _media = null;
        });
    }

    public void Seek(TimeSpan position)
    {
        if (!HasMediaInfo) return;
        var length = TimeSpan.FromMilliseconds(_lengthMs);
        if (position < TimeSpan.Zero) position = TimeSpan.Zero;
        if (position > length) position = length;
        _clock.Reset(position);
        var ms = (long)position.TotalMilliseconds;
        if (State == VideoPlayerState.Ended)
        {
            // An ended media no longer seeks: start it again, then move.
            State = VideoPlayerState.Opening;
            WatchForFirstPicture();
            Command(p =>
            {
                p.Stop();
                if (_media is null) return;
                p.Play(_media);
                p.Time = ms;
            });
            return;
        }
        Command(p => p.Time = ms);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Close();
        Enqueue(() =>
        {
            _player?.Dispose();
            _player = null;
            _frames.Release();
        });
        _commands.CompleteAdding();
        _texture?.Dispose();
        _sound.Dispose();
    }

    private static bool IsAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file" or "rtsp";

    // ---- UI thread side -------------------------------------------------------------------------------------

    private void UploadFrame()
    {
        Volatile.Write(ref _uploadPosted, 0);
        if (!_disposed && HasMedia) _texture?.Refresh();
    }

    private void Post(int generation, VideoPlayerEvent e) => _postToUiThread(() => Deliver(generation, e));

    private void Deliver(int generation, VideoPlayerEvent e)
    {
        if (_disposed || generation != _generation) return; // an event of media closed since
        switch (e.Kind)
        {
            case VideoPlayerEventKind.Opening:
                if (State != VideoPlayerState.Paused) State = VideoPlayerState.Opening;
                break;
            case VideoPlayerEventKind.Playing:
                _engineSaidPlaying = true;
                if (State != VideoPlayerState.Paused) State = VideoPlayerState.Playing;
                else if (_pauseAtFirstPicture)
                {
                    PauseAtFirstPictureIfDue();
                    if (_pauseAtFirstPicture) PauseWithoutPictureLater(generation);
                }
                else Command(p => p.SetPause(true)); // a pause that came before libvlc's Playing
                _clock.SetRunning(State == VideoPlayerState.Playing);
                break;
            case VideoPlayerEventKind.Paused:
                State = VideoPlayerState.Paused;
                _clock.SetRunning(false);
                break;
            case VideoPlayerEventKind.Stopped:
                if (State is not (VideoPlayerState.Ended or VideoPlayerState.Error or VideoPlayerState.Opening)) State = VideoPlayerState.Stopped;
                _clock.SetRunning(false);
                break;
            case VideoPlayerEventKind.LengthChanged:
                _lengthMs = (long)e.Length.TotalMilliseconds;
                _clock.SetLength(e.Length);
                break;
            case VideoPlayerEventKind.EndReached:
                _clock.SetRunning(false);
                if (_lengthMs <= 0 && _frames.FrameCount == _framesAtOpen)
                {
                    // libvlc ends a file it cannot read at all (random bytes) with a plain end and length 0.
                    State = VideoPlayerState.Error;
                    e = new VideoPlayerEvent(VideoPlayerEventKind.EncounteredError, Message: "the media has no playable content");
                    _log.Error("Video: the media has no playable content");
                    break;
                }
                State = VideoPlayerState.Ended;
                _clock.Reset(TimeSpan.FromMilliseconds(_lengthMs));
                break;
            case VideoPlayerEventKind.EncounteredError:
                State = VideoPlayerState.Error;
                _clock.SetRunning(false);
                _log.Error("Video: " + (e.Message ?? "the media could not be played"));
                break;
        }
        EventRaised?.Invoke(e);
    }

    // ---- worker thread --------------------------------------------------------------------------------------

    private void Command(Action<MediaPlayer> action) => Enqueue(() =>
    {
        if (_player is { } p && _media is not null) action(p);
    });

    private void Enqueue(Action action)
    {
        if (_commands.IsAddingCompleted) return;
        try { _commands.Add(action); }
        catch (InvalidOperationException) { } // disposed meanwhile
    }

    private void RunCommands()
    {
        foreach (var command in _commands.GetConsumingEnumerable())
        {
            try { command(); }
            catch (Exception e) when (e is VLCException or ObjectDisposedException or InvalidOperationException or ArgumentException)
            {
                _log.Error($"Video: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private MediaPlayer? EnsurePlayer()
    {
        if (_player is not null) return _player;
        var engine = _service.WaitForEngine();
        if (engine is null) return null;
        _engine = engine;
        var p = new MediaPlayer(engine);
        p.SetVideoFormatCallbacks(_formatCallback, null);
        p.SetVideoCallbacks(_lockCallback, null, _displayCallback);
        p.SetAudioFormat("S16N", VideoSoundOutput.SampleRate, VideoSoundOutput.Channels);
        p.SetAudioCallbacks(_audioPlayCallback, _audioPauseCallback, _audioResumeCallback, _audioFlushCallback, _audioDrainCallback);
        p.SetVolumeCallback(_volumeCallback);
        // Handlers run on libvlc's threads: they only take note and post; none calls back into libvlc.
        p.Opening += (_, _) => { _engineShowsStill = false; Raise(VideoPlayerEventKind.Opening); };
        p.Playing += (_, _) => { _engineShowsStill = false; Raise(VideoPlayerEventKind.Playing); };
        p.Paused += (_, _) => { _engineShowsStill = true; Raise(VideoPlayerEventKind.Paused); };
        p.Stopped += (_, _) => { _engineShowsStill = false; Raise(VideoPlayerEventKind.Stopped); };
        p.EndReached += (_, _) => Raise(VideoPlayerEventKind.EndReached);
        p.EncounteredError += (_, _) => Raise(VideoPlayerEventKind.EncounteredError);
        p.LengthChanged += (_, e) => Post(_engineGeneration, new VideoPlayerEvent(VideoPlayerEventKind.LengthChanged, Length: TimeSpan.FromMilliseconds(e.Length)));
        p.TimeChanged += (_, e) => { if (EngineIsCurrent) _clock.Report(TimeSpan.FromMilliseconds(e.Time)); };
        p.Buffering += (_, e) => OnBuffering(e.Cache);
        _player = p;
        return p;
    }

    private void Raise(VideoPlayerEventKind kind) => Post(_engineGeneration, new VideoPlayerEvent(kind));

    /// <summary>libvlc reports buffering many times a second; only its start and its end are passed on.</summary>
    private void OnBuffering(float cache)
    {
        var last = _lastBufferingCache;
        _lastBufferingCache = cache;
        if (cache >= 100 && last < 100)
            Post(_engineGeneration, new VideoPlayerEvent(VideoPlayerEventKind.Buffering, 100));
        else if (cache < 100 && last >= 100)
            Post(_engineGeneration, new VideoPlayerEvent(VideoPlayerEventKind.Buffering, cache));
    }

    // ---- libvlc's video thread ------------------------------------------------------------------------------

    private uint OnFormat(ref nint opaque, nint chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        Marshal.Copy("RV32"u8.ToArray(), 0, chroma, 4);
        var (w, h) = TrackSize(width, height);
        width = w;
        height = h;
        pitches = w * 4;
        lines = h;
        _frames.Configure((int)w, (int)h);
        return 1;
    }

    /// <summary>The picture size of the open media's video track; the offered size when the track does not say.</summary>
    private (uint Width, uint Height) TrackSize(uint offeredWidth, uint offeredHeight)
    {
        try
        {
            foreach (var track in _media?.Tracks ?? [])
            {
                if (track.TrackType != TrackType.Video) continue;
                var v = track.Data.Video;
                if (v.Width > 0 && v.Height > 0 && v.Width <= offeredWidth && v.Height <= offeredHeight)
                    return (v.Width, v.Height);
            }
        }
        catch (Exception e) when (e is VLCException or ObjectDisposedException) { }
        return (offeredWidth, offeredHeight);
    }

    private nint OnLock(nint opaque, nint planes)
    {
        Marshal.WriteIntPtr(planes, _frames.BeginWrite());
        return 0;
    }

    private void OnDisplay(nint opaque, nint picture)
    {
        // Between Open or Close and the worker stopping the old media, its last frames are not handed out.
        if (!EngineIsCurrent) return;
        _frames.EndWrite(onlyIfChanged: _engineShowsStill);
    }

    private bool EngineIsCurrent => _engineGeneration == Volatile.Read(ref _generation);
}
