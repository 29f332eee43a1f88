using System.Text;
using Lantoria.App;
using Lantoria.App.Screens.Account;
using Lantoria.Desktop.Driving;
using Lantoria.Desktop.Drawing;
using Lantoria.Desktop.Embedded;
using Lantoria.Desktop.Fonts;
using Lantoria.Engine.Scene;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Storage;

namespace Lantoria.Desktop.Bench;

/// <summary>One look at where the process's memory is.</summary>
public sealed record MemorySample(string Moment, long Rss, long Private, long RssAfterCollect, long ManagedHeap, long ManagedCommitted, int Atlases,
    long AtlasBytes, int Textures, long TextureBytes, int Views);

/// <summary>
/// The whole app in this process, as the Lantoria program runs it (the embedded exam server included, under the
/// software renderer): a demo student logs in, takes a full 165-question mock exam, looks through the wrong questions
/// and favourites and answers 40 questions of chapter practice, driven by a script; at
/// marked moments the process's resident memory and what holds it (managed heap, glyph atlases, pictures, views)
/// are sampled.
/// </summary>
public static class MemoryBench
{
    private const string Student = "student01";
    /// <summary>After the mock exam the day goes on with this demo chapter, in answering mode, for this many questions.</summary>
    private const string Chapter = "中国历史文化";
    private const int ChapterQuestions = 40;

    public static async Task<List<MemorySample>> RunAsync(Action<string> say)
    {
        var services = AppServices.CreateDefault(echoLogToConsole: false);
        // A free port of its own as the default address, so a server someone else runs on the usual one is no obstacle.
        var address = new Uri($"http://127.0.0.1:{FreePort()}/");
        services.Settings.SetString(Lantoria.App.Core.SettingsKeys.DefaultServer, address.ToString());
        // LANTORIA_BENCH_SERVER=separate: the exam server runs as a program of its own at the default address, so
        // the app's figures leave it out (the difference is the embedded server's share).
        using var separate = Environment.GetEnvironmentVariable("LANTORIA_BENCH_SERVER") == "separate"
            ? await StartSeparateServerAsync(address, services.DataFolder.Root) : null;
        var examServer = EmbeddedExamServer.Start(services.Settings, services.DataFolder.Root, services.Log);
        await examServer.Ready;
        if (separate == null && examServer.Server == null)
            throw new InvalidOperationException("The embedded exam server did not start; see " + services.Log);
        await using var separateStore = separate == null ? null
            : await ExamStore.OpenSqliteAsync(Path.Combine(services.DataFolder.Root, "separate-server", "lantoria.db"));
        var store = examServer.Server?.Store ?? separateStore!;
        var student = await store.FindStudentByLoginAsync(Student) ?? throw new InvalidOperationException("No demo student.");
        PaperListRow? paper = null;
        foreach (var p in await store.ListPapersAsync(PaperKind.Mock, student.ClassId))
            if ((await store.ListPaperQuestionsAsync(p.Id, PaperKind.Mock)).Count == 165) { paper = p; break; }
        if (paper == null) throw new InvalidOperationException("No 165-question mock exam in the demo content.");
        var password = ExamServerOptions.Load([], AppContext.BaseDirectory).DemoStudentPassword;

        var markers = Directory.CreateTempSubdirectory("lantoria-memory-").FullName;
        string Marker(string name) => Path.Combine(markers, name);
        var moments = new[] { "login screen", "after login", "mock exam, question 1", "mock exam, question 165", "after hand-in",
            "wrong questions, favourites", $"chapter practice, question {ChapterQuestions}", "chapter handed in" };
        var script = new StringBuilder($"""
            waitfor Screens/Login/ConsentDialog/Panel 30
            wait 2
            dump {Marker("0")}
            click Screens/Login/ConsentDialog/Panel/Card/Consent
            type Screens/Login/Form/Account {Student}
            type Screens/Login/Form/Password {password}
            click Screens/Login/Form/Agreement
            click Screens/Login/Form/LoginButton
            waitfor Screens/Home 30
            wait 3
            dump {Marker("1")}
            wait 10
            dump {Marker("idle")}
            click Screens/Home/Shortcuts/mock
            waitfor Screens/MockExamList/List/Rows/{paper.Id}/Start 20
            wait 0.4
            click Screens/MockExamList/List/Rows/{paper.Id}/Start
            expect topic "1、
            wait 2
            dump {Marker("2")}

            """);
        for (int n = 1; n <= 165; n++)
        {
            script.AppendLine("key A");
            if (n == 165) script.AppendLine($"wait 2\ndump {Marker("3")}");
            script.AppendLine("key Right");
            script.AppendLine(n < 165 ? $"expect topic \"{n + 1}、" : "waitfor Screens/Quiz/HandInDialog/Card");
        }
        script.AppendLine($"""
            key Y
            waitfor Screens/Quiz/Summary 20
            wait 3
            dump {Marker("4")}
            tap 返回
            wait 1
            key Escape
            wait 1
            tap 错题本
            waitfor Screens/WrongQuestions/Panel/List/Content 10
            wait 1
            wheel Screens/WrongQuestions/Panel/List -150
            wait 1
            key Escape
            wait 1
            tap 我的收藏
            waitfor Screens/Favourites/List/Content 10
            wait 1
            wheel Screens/Favourites/List -150
            wait 2
            dump {Marker("5")}
            key Escape
            wait 1
            tap 自由练习
            wait 1.5
            tap {Chapter}
            wait 1
            tap 答题模式
            wait 0.5
            tap 开始答题
            expect topic "1、

            """);
        for (int n = 1; n <= ChapterQuestions; n++)
        {
            script.AppendLine("key A");
            script.AppendLine("key Right");
            script.AppendLine($"expect topic \"{n + 1}、");
        }
        script.AppendLine($"""
            wait 2
            dump {Marker("6")}
            key Escape
            waitfor Screens/Quiz/HandInDialog/Card
            key Y
            waitfor Screens/Quiz/Summary 20
            wait 3
            dump {Marker("7")}
            wait 0.5
            quit
            """);

        var world = new SceneWorld();
        var fontsLoading = Task.Run(() => FontLibrary.LoadDefault());
        var samples = new List<MemorySample>();
        (TimeSpan Cpu, long Drawn, DateTime At)? idleFrom = null;
        bool idleSaid = false;
        long highest = 0;
        string highestAt = "";
        using (var game = new LantoriaGame(world, new HostOptions(), fontsLoading, w => AppRoot.Build(w, services, serverStartup: examServer.Ready), services.Log))
        {
            game.Driver = new ScriptDriver(DriveScript.Parse(script.ToString()), world);
            game.FramePresented += g =>
            {
                // CPU of the whole process while the home screen sits idle (the window, the embedded server, everything).
                if (!idleSaid && idleFrom == null && samples.Count == 2)
                    idleFrom = (Environment.CpuUsage.TotalTime, g.FramesDrawn, DateTime.UtcNow);
                if (!idleSaid && idleFrom is { } from && File.Exists(Marker("idle")))
                {
                    idleSaid = true;
                    var seconds = (DateTime.UtcNow - from.At).TotalSeconds;
                    say($"   idle on the home screen: CPU {(Environment.CpuUsage.TotalTime - from.Cpu).TotalSeconds / seconds * 100:0.0}% of one core over {seconds:0.0} s, " +
                        $"{(g.FramesDrawn - from.Drawn) / seconds:0.0} frames a second presented");
                }
                // Every frame from the login screen on, so a peak between two moments is seen too.
                if (samples.Count > 0 && ResidentBytes() is var now && now > highest)
                    (highest, highestAt) = (now, "after " + samples[^1].Moment);
                if (samples.Count >= moments.Length || !File.Exists(Marker(samples.Count.ToString()))) return;
                var sample = Sample(moments[samples.Count], world, fontsLoading.Result, world.Textures as GpuTextureFactory);
                samples.Add(sample);
                say($"   {sample.Moment}: {Mb(sample.Rss)} resident, {Mb(sample.Private)} of it private ({Mb(sample.RssAfterCollect)} resident after a full collection)");
            };
            game.Run();
            if (game.ExitCode != 0) say($"   the drive script failed (exit {game.ExitCode}); see {services.Log}");
        }
        say($"   highest resident from the login screen on, at any frame: {Mb(highest)} ({highestAt}); the kernel's high-water mark " +
            $"since start: {Mb(StatusBytes("VmHWM:"))}");
        await examServer.DisposeAsync();
        if (separate != null)
        {
            say($"   the separate exam server's own resident memory at the end: {Mb(ResidentBytesOf(separate.Id))}");
            separate.Kill();
            await separate.WaitForExitAsync();
        }
        Directory.Delete(markers, recursive: true);
        return samples;
    }

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static async Task<System.Diagnostics.Process> StartSeparateServerAsync(Uri address, string dataRoot)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Lantoria.ExamServer.dll"), "--urls", $"http://127.0.0.1:{address.Port}",
                "--data-dir", Path.Combine(dataRoot, "separate-server") },
            RedirectStandardOutput = true,
        };
        var process = System.Diagnostics.Process.Start(start)!;
        // The server prints its address once it listens (after seeding the demo content).
        while (await process.StandardOutput.ReadLineAsync() is { } line)
            if (line.Contains("listening on", StringComparison.Ordinal)) return process;
        throw new InvalidOperationException("The separate exam server did not start.");
    }

    private static MemorySample Sample(string moment, SceneWorld world, FontLibrary fonts, GpuTextureFactory? textures)
    {
        long rss = ResidentBytes();
        var info = GC.GetGCMemoryInfo();
        long heap = GC.GetTotalMemory(false);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        long after = ResidentBytes();
        // LANTORIA_BENCH_MAPPINGS=1 lists the 14 largest mappings, =N the N largest.
        if (int.TryParse(Environment.GetEnvironmentVariable("LANTORIA_BENCH_MAPPINGS"), out var shown) && shown > 0)
            foreach (var (mapping, size) in ResidentByMapping().Take(shown == 1 ? 14 : shown)) Console.WriteLine($"      {Mb(size),9}  {mapping}");
        var (atlases, atlasBytes) = fonts.AtlasUse;
        var (count, bytes) = textures?.LiveTextures ?? (0, 0);
        return new MemorySample(moment, rss, PrivateBytes(), after, heap, info.TotalCommittedBytes, atlases, atlasBytes, count, bytes, CountViews(world.Root));
    }

    /// <summary>Resident memory by mapping (shared libraries by file, anonymous memory together), largest first.</summary>
    public static List<(string Mapping, long Bytes)> ResidentByMapping()
    {
        var totals = new Dictionary<string, long>();
        string current = "[anonymous]";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                current = parts.Length >= 6 ? Path.GetFileName(parts[5].Trim()) is { Length: > 0 } f ? f : parts[5].Trim() : "[anonymous]";
                if (current.StartsWith('[') && current != "[heap]" && current != "[stack]") current = "[anonymous]";
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                totals[current] = totals.GetValueOrDefault(current) + long.Parse(line[4..].Trim().Split(' ')[0]) * 1024;
        }
        return totals.OrderByDescending(t => t.Value).Select(t => (t.Key, t.Value)).ToList();
    }

    /// <summary>Resident memory that is this process's alone (not shared library code or the file cache).</summary>
    public static long PrivateBytes()
    {
        long total = 0;
        foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            if (line.StartsWith("Private_Clean:", StringComparison.Ordinal) || line.StartsWith("Private_Dirty:", StringComparison.Ordinal))
                total += long.Parse(line[(line.IndexOf(':') + 1)..].Trim().Split(' ')[0]) * 1024;
        return total;
    }

    public static long ResidentBytes() => ResidentBytesOf(null);

    private static long ResidentBytesOf(int? process) => StatusBytes("VmRSS:", process);

    private static long StatusBytes(string field, int? process = null)
    {
        foreach (var line in File.ReadLines($"/proc/{process?.ToString() ?? "self"}/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
        return 0;
    }

    private static int CountViews(ViewObject v)
    {
        int n = 1;
        foreach (var c in v.Children) n += CountViews(c);
        return n;
    }

    public static string Mb(long bytes) => $"{bytes / (1024.0 * 1024):0.0} MB";
}
