using System.Runtime.InteropServices;
using Lantoria.Desktop.Demo;
using Lantoria.Desktop.Fonts;
using Lantoria.Engine.Scene;
using Lantoria.Platform;

namespace Lantoria.Desktop.Tests.Recording;

/// <summary>
/// A real window of this test process on the fixture's display, showing the host's demo scene. The test's
/// steps run after each presented frame until one of them ends the run.
/// </summary>
internal static class InProcessWindow
{
    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>Runs the window until <paramref name="afterFrame"/> returns false (or <paramref name="limit"/> passes).</summary>
    public static void Run(DesktopFixture desktop, Action<LantoriaGame, SceneWorld> setUp, Func<LantoriaGame, bool> afterFrame,
        ILog log, TimeSpan? limit = null)
    {
        // SDL reads the process's own environment, which Environment.SetEnvironmentVariable does not change.
        setenv("DISPLAY", desktop.Display, 1);
        var world = new SceneWorld();
        SceneWorld.Current = world;
        var fonts = Task.Run(() => FontLibrary.LoadDefault());
        using var game = new LantoriaGame(world, new HostOptions { VSync = false, Width = 540, Height = 960 }, fonts,
            w => DemoScene.Build(w), log);
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(60));
        bool setUpDone = false;
        game.FramePresented += g =>
        {
            if (!setUpDone) { setUp(g, world); setUpDone = true; }
            if (!afterFrame(g) || DateTime.UtcNow > deadline) g.RequestExit(0);
        };
        game.Run();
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
