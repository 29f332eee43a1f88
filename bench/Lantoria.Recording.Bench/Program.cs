using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Lantoria.Desktop;
using Lantoria.Desktop.Demo;
using Lantoria.Desktop.Fonts;
using Lantoria.Desktop.Recording;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.Platform;
using Lantoria.Platform.Recording;

// Screen recording benchmark (run under a display; bench/run-recording-bench.sh sets one up):
// the demo scene with a moving card, paced to 60 frames a second like a 60 Hz display, is shown for a few
// seconds without recording and then recorded several times; printed per recording: the app's frame time
// (95th percentile) against the same window not recording, the recorded frames against 30 x wall seconds,
// ffmpeg's speed and CPU share, and the time from the stop to the finished file's announcement.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var report = new StringBuilder();
void Say(string line) { Console.WriteLine(line); report.AppendLine(line); }
void WriteReport()
{
    var outFile = Environment.GetEnvironmentVariable("LANTORIA_BENCH_REPORT");
    if (!string.IsNullOrEmpty(outFile)) File.WriteAllText(outFile, report.ToString());
}
if (args.Length > 0 && args[0] == "upload")
{
    Say($"Recording upload benchmark, {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores");
    var uploaded = await Lantoria.Recording.Bench.UploadBench.RunAsync(Say);
    WriteReport();
    return uploaded;
}
var seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 20;
var runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 3;
Say($"Recording benchmark, {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, display {Environment.GetEnvironmentVariable("DISPLAY")}, " +
    $"{runs} recordings of {seconds:0} s, 1280x720 at 30 fps, app paced to 60 fps");

var world = new SceneWorld();
var log = new BenchLog();
var fonts = Task.Run(() => FontLibrary.LoadDefault());
using var game = new LantoriaGame(world, new HostOptions { VSync = false }, fonts, w =>
{
    var root = DemoScene.Build(w);
    root.Child("Moving", 300, 200).Sprite(new Lantoria.Engine.Drawing.Color(200, 80, 40), 24).With<Mover>();
}, log);
var bench = new RecordingBench(game, world, log, seconds, runs);
game.Run();

Say("");
Say($"Not recording: frame time p95 {bench.Baseline.FrameP95:0.00} ms (median {bench.Baseline.FrameMedian:0.00}), " +
    $"update+draw p95 {bench.Baseline.CpuP95:0.00} ms, over {bench.Baseline.Frames} frames");
foreach (var (run, i) in bench.Runs.Select((x, i) => (x, i + 1)))
{
    Say("");
    if (run.Failure != null) { Say($"Recording {i}: FAILED: {run.Failure}"); continue; }
    var expected = 30 * run.Wall.TotalSeconds;
    Say($"Recording {i}: {run.Wall.TotalSeconds:0.000} s wall, {run.FileBytes / 1e6:0.0} MB ({run.FileBytes * 8 / run.Wall.TotalSeconds / 1e6:0.00} Mbit/s)");
    Say($"   app frame time while recording: p95 {run.FrameP95:0.00} ms (median {run.FrameMedian:0.00}; goal p95 < 33 ms); " +
        $"update+draw+capture p95 {run.CpuP95:0.00} ms; draw-and-read-back of a recorded frame p95 {run.CaptureP95:0.00} ms");
    Say($"   frames: {run.Frames} recorded vs 30 x wall = {expected:0.0} ({(run.Frames - expected) / expected * 100:+0.00;-0.00} %, goal within 2 %); " +
        $"{run.Repeated} repeated, {run.Skipped} app frames not needed");
    Say($"   ffmpeg: keeps up at {run.Speed:0.00}x (a live recording is paced by its input; its headroom is the throughput below), CPU {run.EncoderCpu.TotalSeconds:0.00} s = " +
        $"{run.EncoderCpu.TotalSeconds / run.Wall.TotalSeconds * 100:0} % of one core ({run.EncoderCpu.TotalSeconds / run.Wall.TotalSeconds / Environment.ProcessorCount * 100:0.0} % of the machine); pipe {run.PipeBytes} bytes");
    Say($"   stop to finished-file announcement: {run.StopToAnnounced.TotalMilliseconds:0} ms (goal < 500 ms)");
}

Say("");
var throughput = EncoderThroughput.Measure(log, seconds: 10);
Say(throughput.Failure != null
    ? "Encoder throughput: FAILED: " + throughput.Failure
    : $"Encoder throughput (frames offered as fast as ffmpeg takes them, 10 s of 1280x720 video with sound): " +
      $"{throughput.Speed:0.00}x real time (goal >= 2x), ffmpeg CPU {throughput.CpuShare * 100:0} % of one core while doing it");

WriteReport();
return bench.Runs.All(x => x.Failure == null) ? 0 : 1;

/// <summary>Moves its view across the screen so that every frame differs.</summary>
sealed class Mover : Component
{
    protected override void Frame()
    {
        var t = (float)World!.Time;
        View.LocalPosition = new Vector3(300 * MathF.Sin(t * 1.7f), 500 * MathF.Sin(t * 0.9f), 0);
    }
}

sealed record Stats(int Frames, double FrameMedian, double FrameP95, double CpuP95)
{
    public static Stats Of(List<double> frames, List<double> cpu) => new(frames.Count, Percentile(frames, 0.5), Percentile(frames, 0.95), Percentile(cpu, 0.95));

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var v = values.OrderBy(x => x).ToArray();
        return v[Math.Clamp((int)Math.Ceiling(p * v.Length) - 1, 0, v.Length - 1)];
    }
}

sealed record RunResult(string? Failure, TimeSpan Wall = default, long Frames = 0, long Repeated = 0, long Skipped = 0, double FrameMedian = 0,
    double FrameP95 = 0, double CpuP95 = 0, double CaptureP95 = 0, double Speed = 0, TimeSpan EncoderCpu = default, int PipeBytes = 0,
    TimeSpan StopToAnnounced = default, long FileBytes = 0);

/// <summary>Drives the window from its frame callback: a warm-up, the baseline, then the recordings one after another.</summary>
sealed class RecordingBench
{
    private const double AppFrameMs = 1000.0 / 60;
    private readonly FfmpegScreenRecorder _recorder;
    private readonly RecorderHook _hook;
    private readonly IEnumerator<int> _script;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _seconds;
    private readonly int _runs;
    private readonly string _folder = Directory.CreateTempSubdirectory("lantoria-rec-bench-").FullName;
    private double _lastPresent, _frameMs, _cpuMs;
    private FinishedRecording? _finished;
    private RecordingFailure? _failed;
    private FfmpegSession? _lastSession;
    private readonly Stopwatch _sinceStop = new();
    private TimeSpan _announcedAfter;

    public RecordingBench(LantoriaGame game, SceneWorld world, ILog log, double seconds, int runs)
    {
        _seconds = seconds;
        _runs = runs;
        _recorder = new FfmpegScreenRecorder(world.UiThread.Post, log);
        _recorder.Finished += f => { _finished = f; _announcedAfter = _sinceStop.Elapsed; };
        _recorder.Failed += f => { _failed = f; _announcedAfter = _sinceStop.Elapsed; };
        _recorder.SessionEnded += (session, _) => _lastSession = session;
        _hook = RecorderHook.Attach(game, world, _recorder);
        _script = Script();
        game.FramePresented += OnPresented;
    }

    public Stats Baseline { get; private set; } = new(0, 0, 0, 0);
    public List<RunResult> Runs { get; } = new();

    private void OnPresented(LantoriaGame game)
    {
        // Like a 60 Hz display: the next frame starts no earlier than 1/60 s after the previous one.
        var busy = _clock.Elapsed.TotalMilliseconds - _lastPresent;
        if (busy < AppFrameMs) Thread.Sleep(TimeSpan.FromMilliseconds(AppFrameMs - busy));
        var now = _clock.Elapsed.TotalMilliseconds;
        _frameMs = now - _lastPresent;
        _lastPresent = now;
        _cpuMs = game.LastUpdateMs + game.LastDrawMs;
        if (!_script.MoveNext())
        {
            _hook.Dispose();
            _recorder.Dispose();
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
            game.RequestExit(0);
        }
    }

    private IEnumerator<int> Script()
    {
        for (var warm = _clock.Elapsed; _clock.Elapsed - warm < TimeSpan.FromSeconds(2);) yield return 0;
        var frames = new List<double>();
        var cpu = new List<double>();
        for (var start = _clock.Elapsed; _clock.Elapsed - start < TimeSpan.FromSeconds(5);)
        {
            yield return 0;
            frames.Add(_frameMs);
            cpu.Add(_cpuMs);
        }
        Baseline = Stats.Of(frames, cpu);

        for (int run = 0; run < _runs; run++)
        {
            frames.Clear();
            cpu.Clear();
            var capture = new List<double>();
            _finished = null;
            _failed = null;
            var path = Path.Combine(_folder, $"run{run}.mp4");
            _recorder.Start(path);
            var start = _clock.Elapsed;
            while (_clock.Elapsed - start < TimeSpan.FromSeconds(_seconds) && _failed == null)
            {
                double before = _hook.LastCaptureMs;
                yield return 0;
                frames.Add(_frameMs);
                var captured = _hook.LastCaptureMs != before ? _hook.LastCaptureMs : 0;
                if (captured > 0) capture.Add(captured);
                cpu.Add(_cpuMs + captured);
            }
            _sinceStop.Restart();
            _recorder.Stop();
            for (var wait = _clock.Elapsed; _finished == null && _failed == null && _clock.Elapsed - wait < TimeSpan.FromSeconds(60);) yield return 0;
            if (_finished is not { } done)
            {
                Runs.Add(new RunResult(_failed?.Reason ?? "no announcement within 60 s"));
                continue;
            }
            var stats = Stats.Of(frames, cpu);
            var session = _lastSession!;
            Runs.Add(new RunResult(null, done.WallTime, done.FramesWritten, done.FramesRepeated, done.FramesSkipped, stats.FrameMedian, stats.FrameP95,
                stats.CpuP95, Stats.Percentile(capture, 0.95), session.Speed, session.EncoderCpuTime, session.PipeSize, _announcedAfter,
                new FileInfo(done.Path).Length));
            File.Delete(done.Path);
        }
    }
}

/// <summary>
/// How fast ffmpeg encodes with the recorder's settings: the recording clock is made to follow the frames
/// handed over (1/30 s each), so the encoder, not the wall clock, sets the pace.
/// </summary>
static class EncoderThroughput
{
    public sealed record Result(string? Failure, double Speed = 0, double CpuShare = 0);

    public static Result Measure(ILog log, double seconds)
    {
        long handed = 0;
        var ui = new UiThreadQueue();
        using var recorder = new FfmpegScreenRecorder(ui.Post, log, clock: () => TimeSpan.FromSeconds(Interlocked.Read(ref handed) / 30.0));
        FinishedRecording? done = null;
        RecordingFailure? failed = null;
        FfmpegSession? session = null;
        recorder.Finished += f => done = f;
        recorder.Failed += f => failed = f;
        recorder.SessionEnded += (s, _) => session = s;
        // A few different frames in turn: a gradient that moves, so every frame has something to encode.
        var patterns = Enumerable.Range(0, 15).Select(k =>
        {
            var px = new byte[1280 * 720 * 4];
            for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
            {
                int i = (y * 1280 + x) * 4;
                px[i] = (byte)(x + k * 8); px[i + 1] = (byte)(y + k * 4); px[i + 2] = (byte)((x ^ y) + k); px[i + 3] = 255;
            }
            return px;
        }).ToArray();
        var path = Path.Combine(Path.GetTempPath(), $"lantoria-throughput-{Environment.ProcessId}.mp4");
        var clock = Stopwatch.StartNew();
        recorder.Start(path);
        int frames = (int)(seconds * 30);
        while (Interlocked.Read(ref handed) < frames && failed == null)
        {
            ui.Drain();
            if (!recorder.OfferFrame()) { Thread.Sleep(1); continue; }
            if (recorder.RentFrameBuffer() is not { } buffer) { Thread.Sleep(1); continue; }
            patterns[handed % patterns.Length].CopyTo(buffer, 0);
            recorder.SubmitFrame(buffer);
            Interlocked.Increment(ref handed);
        }
        recorder.Stop();
        while (done == null && failed == null && clock.Elapsed < TimeSpan.FromSeconds(120)) { ui.Drain(); Thread.Sleep(2); }
        var wall = clock.Elapsed;
        try { File.Delete(path); } catch (IOException) { }
        if (done == null) return new Result(failed?.Reason ?? "no announcement");
        var cpu = session?.EncoderCpuTime ?? TimeSpan.Zero;
        return new Result(null, seconds / wall.TotalSeconds, cpu.TotalSeconds / wall.TotalSeconds);
    }
}

/// <summary>Errors to the console; the rest is dropped.</summary>
sealed class BenchLog : ILog
{
    public void Write(LogLevel level, string text) { if (level == LogLevel.Error) Console.Error.WriteLine(text); }
    public IReadOnlyList<LogLine> Recent() => [];
}
