using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Lantoria.Desktop.Demo;
using Lantoria.Desktop.Fonts;
using Lantoria.Engine.Scene;
using Lantoria.Platform;

namespace Lantoria.Desktop.Tests.Recording;

/// <summary>
/// A real window of this test process on the fixture's display, showing the host's demo scene. A process gets
/// one window (SDL and the GL context do not come up a second time), kept on its own thread; each test hands
/// it a job whose steps run after each presented frame until one of them ends the job.
/// </summary>
internal static class InProcessWindow
{
    private sealed record Job(Action<LantoriaGame, SceneWorld> SetUp, Func<LantoriaGame, bool> AfterFrame, DateTime Deadline)
    {
        public bool Started;
        public Exception? Error;
        public readonly ManualResetEventSlim Done = new();
    }

    private static readonly object Gate = new();
    private static readonly BlockingCollection<Job> Jobs = new();
    private static Thread? _thread;
    private static volatile Exception? _windowError;

    /// <summary>What the window itself logged.</summary>
    public static ListLog WindowLog { get; } = new();

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>Runs a job in the window until <paramref name="afterFrame"/> returns false (or <paramref name="limit"/> passes).</summary>
    public static void Run(DesktopFixture desktop, Action<LantoriaGame, SceneWorld> setUp, Func<LantoriaGame, bool> afterFrame,
        TimeSpan? limit = null)
    {
        EnsureWindow(desktop);
        var wait = limit ?? TimeSpan.FromSeconds(60);
        var job = new Job(setUp, afterFrame, DateTime.UtcNow + wait);
        if (_windowError != null) throw new InvalidOperationException("the window has died", _windowError);
        Jobs.Add(job);
        // A window that dies fails the job at once instead of after the whole wait.
        var giveUpAt = DateTime.UtcNow + wait + TimeSpan.FromSeconds(30);
        while (!job.Done.Wait(TimeSpan.FromMilliseconds(200)))
        {
            if (_windowError != null) throw new InvalidOperationException("the window died during the job", _windowError);
            if (DateTime.UtcNow > giveUpAt) throw new TimeoutException("the window did not run the job: " + WindowLog.Text);
        }
        if (job.Error != null) throw new InvalidOperationException("the job failed in the window", job.Error);
    }

    /// <summary>Closes the window, if one was opened, before its display goes away.</summary>
    public static void Close()
    {
        Thread? thread;
        lock (Gate) thread = _thread;
        if (thread == null) return;
        var job = new Job((g, _) => g.RequestExit(0), _ => false, DateTime.UtcNow.AddSeconds(10));
        Jobs.Add(job);
        thread.Join(TimeSpan.FromSeconds(20));
    }

    private static void EnsureWindow(DesktopFixture desktop)
    {
        lock (Gate)
        {
            if (_thread != null) return;
            // SDL reads the process's own environment, which Environment.SetEnvironmentVariable does not change.
            setenv("DISPLAY", desktop.Display, 1);
            _thread = new Thread(RunWindow) { IsBackground = true, Name = "test window" };
            _thread.Start();
        }
    }

    private static void RunWindow()
    {
        try
        {
            var world = new SceneWorld();
            var fonts = Task.Run(() => FontLibrary.LoadDefault());
            using var game = new LantoriaGame(world, new HostOptions { VSync = false, Width = 540, Height = 960 }, fonts,
                w => DemoScene.Build(w), WindowLog);
            Job? current = null;
            game.FramePresented += g =>
            {
                if (current == null && !Jobs.TryTake(out current)) { Thread.Sleep(5); return; }
                try
                {
                    if (!current.Started) { current.Started = true; current.SetUp(g, world); }
                    if (current.AfterFrame(g) && DateTime.UtcNow < current.Deadline) return;
                }
                catch (Exception e)
                {
                    current.Error = e;
                }
                current.Done.Set();
                current = null;
            };
            game.Run();
        }
        catch (Exception e)
        {
            _windowError = e;
        }
    }
}

/// <summary>A log that keeps its lines for the test to read.</summary>
internal sealed class ListLog : ILog
{
    private readonly List<LogLine> _lines = new();

    public void Write(LogLevel level, string text) { lock (_lines) _lines.Add(new LogLine(DateTime.Now, level, text)); }
    public IReadOnlyList<LogLine> Recent() { lock (_lines) return _lines.ToArray(); }
    public string Text => string.Join("\n", Recent().Select(l => $"{l.Level}: {l.Text}"));
}
