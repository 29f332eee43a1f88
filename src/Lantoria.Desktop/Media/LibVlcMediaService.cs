using System.Diagnostics;
using Lantoria.Desktop.Audio;
using Lantoria.Platform;
using Lantoria.Platform.Media;
using LibVLCSharp.Shared;
using Microsoft.Xna.Framework.Graphics;

namespace Lantoria.Desktop.Media;

/// <summary>
/// Video through Debian's libvlc (libvlc5; libvlc-dev for the unversioned library name; vlc-plugin-base for the
/// demuxers and decoders). The one libvlc instance is created on a worker thread as soon as this service is
/// constructed (200-270 ms, kept off the first frame's path); players opened earlier wait for it. Without libvlc
/// the service still works: players report <see cref="VideoPlayerEventKind.EncounteredError"/> and the log says why.
/// Sound goes through <see cref="IAudioService"/> streams, dialogue clips through <see cref="PcmAudioClipPlayer"/>.
/// </summary>
public sealed class LibVlcMediaService : IMediaService
{
    private static readonly string[] Options =
    [
        "--quiet",
        "--no-video-title-show",
        "--no-lua",               // no playlist scripts probing addresses
        "--no-sub-autodetect-file",
    ];

    private readonly IAudioService _audio;
    private readonly Action<Action> _postToUiThread;
    private readonly ILog _log;
    private readonly GraphicsDevice? _device;
    private readonly TimeProvider _time;
    private readonly Func<LibVLC> _createEngine;
    private readonly Task<LibVLC?> _engine;
    private string? _unavailableReason;

    /// <param name="device">The device textures are made on; null for players that only fill <see cref="IVideoPlayer.Frames"/>.</param>
    /// <param name="postToUiThread">Runs an action on the UI thread (the world's UI-thread queue).</param>
    public LibVlcMediaService(IAudioService audio, Action<Action> postToUiThread, ILog log, GraphicsDevice? device, TimeProvider? time = null)
        : this(audio, postToUiThread, log, device, time, createEngine: null) { }

    /// <param name="createEngine">Makes the libvlc instance (tests stand in a failing one); the real one when null.</param>
    internal LibVlcMediaService(IAudioService audio, Action<Action> postToUiThread, ILog log, GraphicsDevice? device, TimeProvider? time,
        Func<LibVLC>? createEngine)
    {
        _createEngine = createEngine ?? (() =>
        {
            Core.Initialize();
            return new LibVLC(Options);
        });
        _audio = audio;
        _postToUiThread = postToUiThread;
        _log = log;
        _device = device;
        _time = time ?? TimeProvider.System;
        _engine = Task.Factory.StartNew(CreateEngine, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>True while the engine is still starting; false once it failed.</summary>
    public bool IsVideoAvailable => !_engine.IsCompleted || _engine.Result is not null;

    public string? VideoUnavailableReason => _engine.IsCompleted ? _unavailableReason : null;

    /// <summary>The engine, once it is up (null when it failed). Worker threads only: this waits.</summary>
    internal LibVLC? WaitForEngine() => _engine.GetAwaiter().GetResult();

    internal string UnavailableText => _unavailableReason ?? "libvlc is not available";

    /// <summary>Waits until the engine has started or failed; for start-up code that wants to know before showing video.</summary>
    public bool WaitUntilReady(TimeSpan timeout) => _engine.Wait(timeout) && _engine.Result is not null;

    public IVideoPlayer CreateVideoPlayer() => new LibVlcVideoPlayer(this, _audio, _postToUiThread, _log, _device, _time);

    public IAudioClipPlayer CreateAudioClipPlayer() => new PcmAudioClipPlayer(_audio, _postToUiThread, _log, _time);

    private LibVLC? CreateEngine()
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var engine = _createEngine();
            _log.Debug($"Video: libvlc {engine.Version} ready in {clock.ElapsedMilliseconds} ms");
            return engine;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException
                                       or VLCException or TypeInitializationException or InvalidOperationException)
        {
            _unavailableReason = $"libvlc could not be loaded ({e.GetType().Name}: {e.Message}); install libvlc5, libvlc-dev and vlc-plugin-base";
            _log.Error("Video: 视频播放器不可用: " + _unavailableReason);
            return null;
        }
    }

    public void Dispose()
    {
        if (_engine.IsCompletedSuccessfully) _engine.Result?.Dispose();
    }
}
