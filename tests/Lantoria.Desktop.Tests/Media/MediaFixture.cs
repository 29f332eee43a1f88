using System.Diagnostics;
using Lantoria.Desktop.Audio;
using Lantoria.Desktop.Embedded;
using Lantoria.Desktop.Media;
using Lantoria.Engine.Scene;
using Lantoria.ExamServer.Hosting;
using Lantoria.Platform;

namespace Lantoria.Desktop.Tests.Media;

/// <summary>
/// Real parts for the player tests: libvlc, sound through OpenAL (ALSOFT_DRIVERS=null needs no sound card), videos made
/// here with ffmpeg, and the exam server on a loopback port with its demo content. The test thread is the UI thread:
/// it drains the UI-thread queue while it waits.
/// </summary>
public sealed class MediaFixture : IAsyncLifetime
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("lantoria-media-test-").FullName;
    public UiThreadQueue UiThread { get; } = new();
    public MemoryLog Log { get; } = new();
    public IAudioService Audio { get; private set; } = null!;
    public LibVlcMediaService Media { get; private set; } = null!;
    public RunningExamServer Server { get; private set; } = null!;

    /// <summary>6 s at 1280x720, 25 fps: red for 2 s, then green, then blue; a tone throughout.</summary>
    public string ThreeColours => Path.Combine(Folder, "three-colours.mp4");

    /// <summary>1 s, 320x180.</summary>
    public string Short => Path.Combine(Folder, "short.mp4");

    /// <summary>200 KB of random bytes named like a video.</summary>
    public string RandomBytes => Path.Combine(Folder, "random.mp4");

    public async Task InitializeAsync()
    {
        Audio = MonoGameAudio.Create(Log.Write);
        Media = new LibVlcMediaService(Audio, UiThread.Post, Log, device: null);
        var server = ExamServerHost.StartAsync(
            EmbeddedExamServer.OptionsFor(new Uri("http://127.0.0.1:0/"), Path.Combine(Folder, "server")));
        Ffmpeg("-f", "lavfi", "-i", "color=c=red:s=1280x720:r=25:d=2",
               "-f", "lavfi", "-i", "color=c=lime:s=1280x720:r=25:d=2",
               "-f", "lavfi", "-i", "color=c=blue:s=1280x720:r=25:d=2",
               "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=6",
               "-filter_complex", "[0:v][1:v][2:v]concat=n=3:v=1:a=0[v]", "-map", "[v]", "-map", "3:a",
               "-c:v", "libx264", "-preset", "veryfast", "-g", "25", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "48k", ThreeColours);
        Ffmpeg("-f", "lavfi", "-i", "testsrc2=s=320x180:r=25:d=1", "-f", "lavfi", "-i", "sine=frequency=660:duration=1",
               "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", Short);
        var random = new byte[200_000];
        new Random(13).NextBytes(random);
        await File.WriteAllBytesAsync(RandomBytes, random);
        Server = await server;
    }

    public async Task DisposeAsync()
    {
        Media.Dispose();
        Audio.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs the UI thread until <paramref name="done"/> holds or the time is up; true when it held.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            UiThread.Drain();
            if (done()) return true;
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            UiThread.WaitForWork(TimeSpan.FromMilliseconds(5));
        }
    }

    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    private void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-nostdin", "-y", .. args]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + errors);
    }
}

public sealed class MemoryLog : ILog
{
    private readonly List<LogLine> _lines = [];

    public void Write(string text) => Write(LogLevel.Debug, text);

    public void Write(LogLevel level, string text)
    {
        lock (_lines) _lines.Add(new LogLine(DateTime.Now, level, text));
    }

    public IReadOnlyList<LogLine> Recent()
    {
        lock (_lines) return _lines.ToList();
    }
}
