using System.Diagnostics;
using Lantoria.Platform;
using Lantoria.Platform.Recording;

namespace Lantoria.Desktop.Recording;

/// <summary>
/// The desktop's screen recorder: each recording is its own ffmpeg run (<see cref="FfmpegSession"/>). The
/// host offers it the app's frames through <see cref="OfferFrame"/> and <see cref="SubmitFrame"/> (see
/// <see cref="RecorderHook"/>); the sound is the microphone, when there is one and the settings ask for it,
/// mixed with the app's own sound (<see cref="AddProgramSound"/>), over silence. Finishing runs on the thread pool;
/// the outcome is posted to the UI thread.
/// </summary>
public sealed class FfmpegScreenRecorder : IScreenRecorder, IDisposable
{
    private readonly Action<Action> _postToUiThread;
    private readonly ILog _log;
    private readonly IMicrophone? _microphone;
    private readonly Func<TimeSpan> _clock;
    private FfmpegSession? _session;
    private PcmConverter? _microphoneConverter;
    private readonly List<short> _converted = new();
    private readonly List<short> _programSamples = new();
    private PcmConverter? _programConverter;
    private bool _loggedNoMicrophone;
    private bool _startedMicrophone;   // only a capture this recorder started is stopped with it (a level meter may run too)

    /// <param name="postToUiThread">Runs an action on the UI thread (the world's UI-thread queue).</param>
    /// <param name="ffmpeg">The encoder program: a name looked up on PATH, or a path.</param>
    /// <param name="clock">The recording clock; real time unless a test drives it.</param>
    public FfmpegScreenRecorder(Action<Action> postToUiThread, ILog log, IMicrophone? microphone = null, string ffmpeg = "ffmpeg",
        Func<TimeSpan>? clock = null)
    {
        _postToUiThread = postToUiThread;
        _log = log;
        _microphone = microphone;
        Ffmpeg = ffmpeg;
        if (clock == null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }
        _clock = clock;
        if (_microphone != null) _microphone.BlockCaptured += OnMicrophoneBlock;
    }

    public string Ffmpeg { get; }
    public RecordingSettings Settings { get; set; } = new();
    public bool IsRecording => _session != null;
    public event Action<FinishedRecording>? Finished;
    public event Action<RecordingFailure>? Failed;

    /// <summary>Raised on a worker thread when a session has finished, with its figures (benchmarks read them).</summary>
    internal event Action<FfmpegSession, string?>? SessionEnded;

    /// <summary>
    /// Sound the app plays, to go into the recording too (see <see cref="RecordedAudio"/>): 16-bit PCM of any
    /// rate and channel count, added on the UI thread. Ignored while idle.
    /// </summary>
    public void AddProgramSound(ReadOnlySpan<byte> pcm, int sampleRate, int channels, float volume = 1f)
    {
        if (_session is not { } session) return;
        var settings = session.Settings;
        if (_programConverter is not { } c || !c.Matches(sampleRate, channels))
            _programConverter = c = new PcmConverter(sampleRate, channels, settings.AudioSampleRate, settings.AudioChannels);
        _programSamples.Clear();
        c.Convert(pcm, _programSamples);
        if (volume < 0.999f)
            for (int i = 0; i < _programSamples.Count; i++) _programSamples[i] = (short)Math.Round(_programSamples[i] * Math.Clamp(volume, 0f, 1f));
        session.ProgramSound.Add(_programSamples);
    }

    /// <summary>The size the host draws the recorded frames at.</summary>
    public (int Width, int Height) FrameSize => (_session?.Settings.Width ?? Settings.Width, _session?.Settings.Height ?? Settings.Height);

    /// <summary>
    /// The host offers the frame it has just drawn: true when the recording needs it (then the host reads it
    /// into <see cref="RentFrameBuffer"/> and hands it to <see cref="SubmitFrame"/>); false when it does not,
    /// and it is counted as not needed. Called once per app frame on the UI thread.
    /// </summary>
    public bool OfferFrame()
    {
        var session = _session;
        if (session == null || session.IsBroken) return false;
        if (session.Pacer.CopiesNeeded(session.Elapsed) > 0) return true;
        session.Pacer.Take(session.Elapsed);   // counts it as skipped
        return false;
    }

    /// <summary>
    /// A buffer for the next frame (Width * Height * 4 bytes), or null when the encoder still has every buffer;
    /// then the frame is not drawn and a later one fills in.
    /// </summary>
    public byte[]? RentFrameBuffer() => _session?.RentFrameBuffer();

    /// <summary>Hands over a frame (RGBA, top row first) in a buffer from <see cref="RentFrameBuffer"/>.</summary>
    public void SubmitFrame(byte[] rgba)
    {
        var session = _session;
        if (session == null) return;
        var copies = session.Pacer.Take(session.Elapsed);
        if (copies == 0) { session.ReturnFrameBuffer(rgba); return; }
        session.Submit(rgba, copies);
    }

    public void Start(string outputPath)
    {
        if (_session != null) Stop();
        var settings = Settings;
        var started = _clock();
        var session = new FfmpegSession(Ffmpeg, outputPath, settings, () => _clock() - started);
        // Subscribed first: an encoder that dies at once may break the session while it is still starting.
        session.Broke += reason => OnBroke(session, reason);
        var failure = session.Start();
        if (failure != null)
        {
            _log.Error($"Recording {outputPath} failed to start: {failure}");
            _postToUiThread(() => Failed?.Invoke(new RecordingFailure(outputPath, failure)));
            SessionEnded?.Invoke(session, failure);
            return;
        }
        _session = session;
        _log.Debug($"Recording to {outputPath} ({settings.Width}x{settings.Height} at {settings.FramesPerSecond} fps, pipe {session.PipeSize} bytes)");
        StartSound(settings);
    }

    public void Stop()
    {
        var session = _session;
        if (session == null) return;
        _session = null;
        StopMicrophone();
        var stopped = Stopwatch.StartNew();
        Task.Run(() =>
        {
            var failure = session.Finish();
            if (failure == null)
            {
                var p = session.Pacer;
                _log.Debug($"Recording finished: {session.OutputPath}, {session.WallTime.TotalSeconds:0.00} s, {p.FramesWritten} frames " +
                           $"({p.FramesRepeated} repeated, {p.FramesSkipped} skipped), finished {stopped.ElapsedMilliseconds} ms after the stop");
                var done = new FinishedRecording(session.OutputPath, session.WallTime, p.FramesWritten, p.FramesRepeated, p.FramesSkipped);
                SessionEnded?.Invoke(session, null);
                _postToUiThread(() => Finished?.Invoke(done));
            }
            else
            {
                LogFailure(session, failure);
                SessionEnded?.Invoke(session, failure);
                _postToUiThread(() => Failed?.Invoke(new RecordingFailure(session.OutputPath, failure)));
            }
        });
    }

    private void OnBroke(FfmpegSession session, string reason)
    {
        // On a worker thread: the recording ends here; the UI learns it on its own thread.
        _postToUiThread(() =>
        {
            if (_session != session) return;   // already stopped: Finish reports it
            _session = null;
            StopMicrophone();
            Task.Run(() =>
            {
                session.Abandon();
                LogFailure(session, reason);
                SessionEnded?.Invoke(session, reason);
                _postToUiThread(() => Failed?.Invoke(new RecordingFailure(session.OutputPath, reason)));
            });
        });
    }

    private void LogFailure(FfmpegSession session, string reason)
    {
        var lines = session.LastLines;
        _log.Error($"Recording {session.OutputPath} failed: {reason}" +
                   (lines.Count > 0 ? "; ffmpeg's last lines:\n  " + string.Join("\n  ", lines) : "; ffmpeg printed nothing"));
    }

    private void StartSound(RecordingSettings settings)
    {
        _microphoneConverter = null;
        if (!settings.RecordMicrophone) return;
        if (_microphone is not { IsAvailable: true } mic)
        {
            if (!_loggedNoMicrophone) _log.Debug($"Recording: no microphone ({_microphone?.Description ?? "none configured"}), the sound is silence");
            _loggedNoMicrophone = true;
            return;
        }
        _microphoneConverter = new PcmConverter(mic.SampleRate, mic.Channels, settings.AudioSampleRate, settings.AudioChannels);
        _startedMicrophone = !mic.IsCapturing;
        mic.Start();
    }

    private void StopMicrophone()
    {
        if (_startedMicrophone) _microphone?.Stop();
        _startedMicrophone = false;
    }

    private void OnMicrophoneBlock(ReadOnlySpan<byte> pcm)
    {
        if (_session is not { } session || _microphoneConverter is not { } converter) return;
        _converted.Clear();
        converter.Convert(pcm, _converted);
        session.MicrophoneSound.Add(_converted);
    }

    public void Dispose()
    {
        if (_microphone != null) _microphone.BlockCaptured -= OnMicrophoneBlock;
        var session = _session;
        _session = null;
        session?.Abandon();
    }
}
