using System.Diagnostics;
using System.Globalization;
using Lantoria.Desktop.Audio;
using Lantoria.Desktop.Embedded;
using Lantoria.Desktop.Media;
using Lantoria.Engine.Scene;
using Lantoria.ExamServer.Hosting;
using Lantoria.Media.Bench;
using Lantoria.Platform;
using Lantoria.Platform.Media;

// Video benchmarks (run under a display; bench/run-media-bench.sh sets one up). The main thread is the UI thread:
// it drains the UI-thread queue and draws the player's picture in a window at 60 frames a second.
//   1. libvlc start-up, and from Open to the first frame uploaded and drawn: a course video from the exam server
//      on loopback ("//Files//" address) and a local file;
//   2. a 720p video playing: frames lost by libvlc, frames the window never showed, CPU share;
//   3. seeking: from the seek to the first frame of the new place on screen;
//   4. the app's picture viewer: memory after opening and closing 200 shared pictures.
// As the Lantoria program starts.
Lantoria.Desktop.GlibcMalloc.Apply();
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var folder = Directory.CreateTempSubdirectory("lantoria-media-bench-").FullName;
var log = new ConsoleErrors();
var ui = new UiThreadQueue();
using var window = new BenchWindow();
window.RunOneFrame();
using var audio = MonoGameAudio.Create(log.Debug);


Console.WriteLine($"Video benchmarks, {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, display {Environment.GetEnvironmentVariable("DISPLAY")}, sound {(audio.IsAvailable ? "OpenAL" : "silent")}");
var engineClock = Stopwatch.StartNew();
using var media = new LibVlcMediaService(audio, ui.Post, log, window.GraphicsDevice);
if (!media.WaitUntilReady(TimeSpan.FromSeconds(20)))
{
    Console.WriteLine("libvlc is not available: " + media.VideoUnavailableReason);
    return 1;
}
Console.WriteLine($"libvlc instance: {engineClock.ElapsedMilliseconds} ms (created once, at start-up, off the UI thread)");

// No awaits from here on: the window must stay on this thread.
var server = ExamServerHost.StartAsync(EmbeddedExamServer.OptionsFor(new Uri("http://127.0.0.1:0/"), Path.Combine(folder, "server"))).GetAwaiter().GetResult();
var lessonFile = Directory.EnumerateFiles(Path.Combine(server.Options.FullResourceRoot, "教学视频"), "*.mp4").Order(StringComparer.Ordinal).First();
var lessonUrl = server.BaseAddress.ToString().TrimEnd('/') + "//Files//教学视频/" + Path.GetFileName(lessonFile);
var moving = Path.Combine(folder, "moving-720p.mp4");
var colours = Path.Combine(folder, "colours-720p.mp4");
Ffmpeg("-f", "lavfi", "-i", "testsrc2=s=1280x720:r=25:d=40", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=40",
       "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-b:v", "2M", "-c:a", "aac", moving);
string[] names = ["red", "lime", "blue", "yellow", "cyan", "magenta", "white", "gray"];
var segments = names.SelectMany(n => new[] { "-f", "lavfi", "-i", $"color=c={n}:s=1280x720:r=25:d=3" }).ToList();
Ffmpeg([.. segments, "-filter_complex", string.Concat(names.Select((_, i) => $"[{i}:v]")) + $"concat=n={names.Length}:v=1:a=0[v]",
        "-map", "[v]", "-c:v", "libx264", "-preset", "veryfast", "-g", "50", "-pix_fmt", "yuv420p", colours]);

// --pictures: only the picture viewer's memory (section 4).
if (!args.Contains("--pictures"))
{
    // 1. First frame.
    Console.WriteLine();
    Console.WriteLine("1. Open to first frame drawn (new player each time, median of 15)");
    foreach (var (label, address) in new[] { ("course video from the exam server on loopback", lessonUrl), ("local 720p file", moving) })
    {
        var times = new List<double>();
        for (int run = 0; run < 15; run++)
        {
            using var player = (LibVlcVideoPlayer)media.CreateVideoPlayer();
            window.Picture = () => player.Picture;
            var clock = Stopwatch.StartNew();
            player.Open(address);
            if (!RunUntil(() => player.Picture is not null, 10)) { Console.WriteLine($"   {label}: no frame ({player.State})"); break; }
            Frame(); // the frame that shows it
            times.Add(clock.Elapsed.TotalMilliseconds);
            player.Close();
            RunFor(0.05);
        }
        if (times.Count > 0)
            Console.WriteLine($"   {label}: median {Median(times):0} ms, range {times.Min():0}-{times.Max():0} ms (goal: tap to first frame at most 300 ms)");
    }

    // 2. Playback.
    Console.WriteLine();
    Console.WriteLine("2. Playing 1280x720 at 25 frames a second, window at up to 60 frames a second drawing the picture at 960x540;");
    Console.WriteLine("   as the app's window, it presents only frames whose picture changed (\"every frame\": as before, all 60)");
    double idleCpu = 0;
    foreach (var everyFrame in new[] { true, false })
    {
        window.Picture = () => null;
        window.RedrawEveryFrame = everyFrame;
        var process = Process.GetCurrentProcess();
        var before = process.TotalProcessorTime;
        var shownBefore = window.FramesShown;
        var wall = Stopwatch.StartNew();
        RunFor(10);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - before).TotalSeconds / wall.Elapsed.TotalSeconds;
        if (!everyFrame) idleCpu = cpu;
        Console.WriteLine($"   the window alone, nothing changing{(everyFrame ? ", every frame drawn" : "")} (software OpenGL under Xvfb): " +
                          $"{(window.FramesShown - shownBefore) / wall.Elapsed.TotalSeconds:0.0} frames a second presented, CPU {cpu * 100:0.0}% of one core");
    }
    foreach (var (label, address, seconds, draw, everyFrame) in new[]
    {
        ("moving test picture, 2 Mbit/s", moving, 30.0, true, false),
        ("moving test picture, 2 Mbit/s, every frame drawn", moving, 15.0, true, true),
        ("course video (slides)", lessonUrl, 30.0, true, false),
        ("moving test picture, uploaded but not drawn", moving, 15.0, false, false),
    })
    {
        window.RedrawEveryFrame = everyFrame;
        using var player = (LibVlcVideoPlayer)media.CreateVideoPlayer();
        window.Picture = () => player.Picture;
        player.Open(address);
        RunUntil(() => player.IsPlaying && player.Time > TimeSpan.FromSeconds(1), 10);
        if (!draw) window.Picture = () => null;
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var (shownBefore, lostBefore) = Statistics(player);
        var skippedBefore = player.Texture!.SkippedFrames;
        var uploadedBefore = player.Texture.UploadedFrames;
        var timeBefore = player.Time;
        var presentedBefore = window.FramesShown;
        RunFor(seconds);
        var (shown, lost) = Statistics(player);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
        var played = (player.Time - timeBefore).TotalSeconds;
        var uploaded = player.Texture.UploadedFrames - uploadedBefore;
        var skipped = player.Texture.SkippedFrames - skippedBefore;
        Console.WriteLine($"   {label}: {played:0.0} s played, {uploaded} frames uploaded of {played * 25:0} expected; " +
                          $"libvlc showed {shown - shownBefore} and lost {lost - lostBefore}; the window skipped {skipped}; " +
                          $"dropped per 300: {(lost - lostBefore + skipped) * 300.0 / Math.Max(1, played * 25):0.00} (goal at most 1); " +
                          $"{(window.FramesShown - presentedBefore) / wall.Elapsed.TotalSeconds:0.0} frames a second presented; " +
                          $"CPU {cpu * 100:0}% of one core for the whole process (goal under 50%), {(cpu - idleCpu) * 100:0}% more than the idle window" +
                          (player.Texture.SwapsOnCpu ? "; frames swapped to RGBA on the CPU" : "; BGRA uploaded as is"));
    }

    {
        // The same without a texture: what decoding, conversion to BGRA and sound cost by themselves.
        using var framesOnly = new LibVlcMediaService(audio, ui.Post, log, device: null);
        using var player = framesOnly.CreateVideoPlayer();
        window.Picture = () => null;
        player.Open(moving);
        RunUntil(() => player.IsPlaying && player.Time > TimeSpan.FromSeconds(1), 10);
        var process = Process.GetCurrentProcess();
        var before = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        RunFor(15);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - before).TotalSeconds / wall.Elapsed.TotalSeconds;
        Console.WriteLine($"   moving test picture decoded to memory only (no texture): {(cpu - idleCpu) * 100:0}% of one core more than the idle window");
    }

    // 3. Seeking.
    Console.WriteLine();
    Console.WriteLine("3. Seek to the first frame of the new place drawn (3 s colour segments, 20 seeks)");
    {
        using var player = (LibVlcVideoPlayer)media.CreateVideoPlayer();
        window.Picture = () => player.Picture;
        player.Open(colours);
        RunUntil(() => player.IsPlaying && player.HasMediaInfo, 10);
        var random = new Random(13);
        var times = new List<double>();
        var current = 0;
        for (int i = 0; i < 20; i++)
        {
            int target;
            do target = random.Next(names.Length - 1); while (target == current);
            current = target;
            long seen = player.Frames.FrameCount;
            var clock = Stopwatch.StartNew();
            player.Seek(TimeSpan.FromSeconds(target * 3 + 0.5 + random.NextDouble()));
            if (!RunUntil(() => ColourOf(player.Frames, ref seen) == names[target] && player.Texture!.FrameNumber >= seen, 5))
            {
                Console.WriteLine($"   seek {i}: the new frame did not come");
                continue;
            }
            Frame();
            times.Add(clock.Elapsed.TotalMilliseconds);
            RunFor(0.3);
        }
        if (times.Count > 0)
            Console.WriteLine($"   median {Median(times):0} ms, max {times.Max():0} ms over {times.Count} seeks (goal within 200 ms)");
    }
}

// 4. Pictures of the shared resources opened in the app's viewer and closed again, 200 times.
Console.WriteLine();
Console.WriteLine("4. The app's picture viewer: 200 shared pictures opened (downloaded, decoded, uploaded) and closed");
{
    var host = new Lantoria.Engine.Hosting.HeadlessHost();
    host.World.Textures = new Lantoria.Desktop.Drawing.GpuTextureFactory(window.GraphicsDevice, host.World.UiThread);
    var services = Lantoria.App.AppServices.Create(PlatformPaths.UnderHome(Path.Combine(folder, "app")), echoLogToConsole: false);
    services.Settings.SetString(Lantoria.App.Core.SettingsKeys.Server, server.BaseAddress.ToString().TrimEnd('/') + "/");
    Lantoria.App.AppRoot.Build(host.World, services);
    host.Frames(2);
    var viewer = host.Require("Screens/FileViewer").GetComponent<Lantoria.App.Screens.Media.FileViewer>()!;
    // The window shows the viewer's picture, as the app's window would draw it (and so presents when it changes).
    window.Picture = () => viewer.Viewer?.Texture;
    // Shown, as the list's rows open it: a hidden viewer's downloader never runs.
    viewer.View.SetActive(true);
    host.Frames(1);
    var root = server.Options.FullResourceRoot;
    var pictures = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
        .Where(p => Lantoria.App.Screens.Media.SharedResourceNames.TypeOf(p.Split('/')[^1]) == Lantoria.App.Screens.Media.ResourceType.Picture)
        .Order(StringComparer.Ordinal).ToList();
    int failed = 0;
    void OpenAndClose(int n)
    {
        for (int i = 0; i < n; i++)
        {
            viewer.ShowPicture(pictures[i % pictures.Count]);
            var clock = Stopwatch.StartNew();
            while (!viewer.PictureLoaded && viewer.NoticeText != Lantoria.App.Screens.Media.FileViewer.PictureFailed && clock.Elapsed.TotalSeconds < 10)
            {
                host.Frames(1);
                window.RunOneFrame();
            }
            if (!viewer.PictureLoaded) failed++;
            viewer.ReleasePicture();
            host.Frames(1);
        }
    }
    long Rss()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        window.RunOneFrame();
        using var me = Process.GetCurrentProcess();
        return me.WorkingSet64;
    }
    OpenAndClose(20);
    var before = Rss();
    var partsBefore = MemoryParts();
    var clock200 = Stopwatch.StartNew();
    OpenAndClose(200);
    var took = clock200.Elapsed.TotalSeconds;
    var after = Rss();
    var partsAfter = MemoryParts();
    Console.WriteLine($"   {pictures.Count} different pictures, {failed} not shown; {took / 200 * 1000:0} ms each; " +
                      $"RSS {before / 1048576.0:0.0} MB before, {after / 1048576.0:0.0} MB after: {(after - before) / 1048576.0:+0.0;-0.0} MB (goal: within 20 MB)");
    Console.WriteLine($"   of it: managed heap committed {partsBefore.Managed / 1048576.0:0.0} -> {partsAfter.Managed / 1048576.0:0.0} MB " +
                      $"(live {partsBefore.Live / 1048576.0:0.0} -> {partsAfter.Live / 1048576.0:0.0} MB), " +
                      $"malloc heap {partsBefore.Heap / 1048576.0:0.0} -> {partsAfter.Heap / 1048576.0:0.0} MB, " +
                      $"other anonymous {partsBefore.Anonymous / 1048576.0:0.0} -> {partsAfter.Anonymous / 1048576.0:0.0} MB");
    host.Dispose();
}

server.DisposeAsync().AsTask().GetAwaiter().GetResult();
try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
return 0;

// Resident memory by kind: the managed heap's commit, the brk heap of malloc, other anonymous mappings (malloc's
// thread arenas and large blocks, the managed heap's pages, driver buffers).
static (long Managed, long Live, long Heap, long Anonymous) MemoryParts()
{
    long heap = 0, anonymous = 0;
    string current = "";
    foreach (var line in File.ReadLines("/proc/self/smaps"))
    {
        if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            current = parts.Length >= 6 ? parts[5].Trim() : "";
        }
        else if (line.StartsWith("Rss:", StringComparison.Ordinal))
        {
            long kb = long.Parse(line[4..].Trim().Split(' ')[0]) * 1024;
            if (current == "[heap]") heap += kb;
            else if (current.Length == 0 || (current.StartsWith('[') && current != "[stack]")) anonymous += kb;
        }
    }
    return (GC.GetGCMemoryInfo().TotalCommittedBytes, GC.GetTotalMemory(false), heap, anonymous);
}

(long Displayed, long Lost) Statistics(LibVlcVideoPlayer player)
{
    var read = player.ReadStatisticsAsync();
    RunUntil(() => read.IsCompleted, 5);
    return read.Result;
}

void Frame()
{
    ui.Drain();
    window.RunOneFrame();
}

bool RunUntil(Func<bool> done, double seconds)
{
    var clock = Stopwatch.StartNew();
    var next = 0.0;
    while (clock.Elapsed.TotalSeconds < seconds)
    {
        Frame();
        if (done()) return true;
        next += 1000.0 / 60;
        var wait = next - clock.Elapsed.TotalMilliseconds;
        if (wait > 0) ui.WaitForWork(TimeSpan.FromMilliseconds(wait));
    }
    return false;
}

void RunFor(double seconds) => RunUntil(() => false, seconds);

static string? ColourOf(IVideoFrameSource frames, ref long seen)
{
    string? colour = null;
    long number = seen;
    frames.TryReadLatest(seen, (in VideoFrame f) =>
    {
        number = f.Number;
        var at = (f.Height / 2 * f.Width + f.Width / 2) * 4;
        int b = f.Pixels[at], g = f.Pixels[at + 1], r = f.Pixels[at + 2];
        colour = (r > 200, g > 200, b > 200, r < 60, g < 60, b < 60) switch
        {
            (true, _, _, _, true, true) => "red",
            (_, true, _, true, _, true) => "lime",
            (_, _, true, true, true, _) => "blue",
            (true, true, _, _, _, true) => "yellow",
            (_, true, true, true, _, _) => "cyan",
            (true, _, true, _, true, _) => "magenta",
            (true, true, true, _, _, _) => "white",
            _ => r is > 100 and < 160 && g is > 100 and < 160 ? "gray" : null,
        };
    });
    seen = number;
    return colour;
}

static double Median(IEnumerable<double> values)
{
    var v = values.Order().ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

static void Ffmpeg(params string[] args)
{
    var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-nostdin", "-y", .. args]) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var errors = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + errors);
}

/// <summary>Errors to the console; the debug lines are left out of the figures.</summary>
internal sealed class ConsoleErrors : ILog
{
    public void Debug(string text) { }
    public void Write(LogLevel level, string text) { if (level == LogLevel.Error) Console.Error.WriteLine(text); }
    public IReadOnlyList<LogLine> Recent() => [];
}
