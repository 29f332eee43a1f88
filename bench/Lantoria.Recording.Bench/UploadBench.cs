using System.Diagnostics;
using System.Globalization;
using Lantoria.App;
using Lantoria.App.Core;
using Lantoria.App.Screens.OnSite;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Widgets;
using Lantoria.ExamServer.Hosting;
using Lantoria.Platform;

namespace Lantoria.Recording.Bench;

/// <summary>
/// A 3-minute recording's worth of MP4 data sent by the app's upload queue to the exam server on loopback:
/// upload time and rate against the disk's sequential read of the same file, the progress the bar received,
/// and the process's memory peak while sending (the file is streamed, so it stays far below the file's size).
/// </summary>
public static class UploadBench
{
    public const double RecordingSeconds = 180;
    public const long RecordingBitRate = 5_909_760;
    private const string Student = "student01";

    public static async Task<int> RunAsync(Action<string> say)
    {
        var home = Directory.CreateTempSubdirectory("lantoria-upload-bench-").FullName;
        try
        {
            var path = Path.Combine(home, "rehearsal.mp4");
            var size = (long)(RecordingSeconds * RecordingBitRate / 8);
            WriteRecording(path, size);
            var readRate = ReadOnce(path);
            var copyRate = CopyOnce(path, Path.Combine(home, "copy.mp4"));

            var options = ExamServerOptions.Load([], AppContext.BaseDirectory);
            options.Urls = "http://127.0.0.1:0";
            options.DataDir = Path.Combine(home, "server");
            options.Seed = "demo";
            await using var server = await ExamServerHost.StartAsync(options);

            var services = AppServices.Create(PlatformPaths.UnderHome(Path.Combine(home, "app")), echoLogToConsole: false);
            services.Settings.SetString(SettingsKeys.Server, server.BaseAddress.ToString().TrimEnd('/') + "/");
            using var host = new HeadlessHost();
            var app = AppRoot.Build(host.World, services);
            host.Frames(2);
            app.Broker.LogIn(Student, options.DemoStudentPassword);
            if (!host.RunUntil(() => app.State.Account.Student_ID != -1, TimeSpan.FromSeconds(20)))
            {
                say("Upload: FAILED: the login did not finish");
                return 1;
            }

            var queue = app.Uploads ?? throw new InvalidOperationException("the app has no upload queue");
            host.World.Root.Child("UploadBenchBar", 600, 24).With(out UploadBar bar);
            var rehearsal = new PendingRehearsal
            {
                Kind = PendingRehearsal.Free,
                SpotName = "benchmark",
                Files = [path],
                StudentId = app.State.Account.Student_ID.ToString(CultureInfo.InvariantCulture),
                SpotId = "12",
                Score = "17",
            };
            var barValues = new List<float>();
            var completed = false;
            string? waiting = null;
            queue.ProgressChanged += (r, _) => { if (r == rehearsal) barValues.Add(bar.Value); };
            queue.Completed += r => completed |= r == rehearsal;
            queue.Waiting += (r, why) => { if (r == rehearsal) waiting = why; };

            GC.Collect();
            GC.WaitForPendingFinalizers();
            var managedBefore = GC.GetTotalMemory(true);
            var rssBefore = Rss();
            using var sampler = new MemorySampler();
            var clock = Stopwatch.StartNew();
            // As the rehearsal screens do: queued first, then followed.
            queue.Add(rehearsal);
            bar.Follow(rehearsal);
            var acknowledged = host.RunUntil(() => rehearsal.ServerPaths.Count > 0 && rehearsal.ServerPaths[0].Length > 0 || waiting != null,
                TimeSpan.FromSeconds(120));
            var uploadTime = clock.Elapsed;
            sampler.Stop();
            host.RunUntil(() => completed || waiting != null, TimeSpan.FromSeconds(10));
            if (!acknowledged || rehearsal.ServerPaths[0].Length == 0)
            {
                say($"Upload: FAILED: {waiting ?? "no acknowledgement within 120 s"}");
                return 1;
            }
            var stored = Directory.EnumerateFiles(Path.Combine(options.DataDir), "*", SearchOption.AllDirectories)
                .Select(f => new FileInfo(f)).Where(f => f.Length == size).ToList();

            var mb = size / 1e6;
            var distinct = barValues.Distinct().Count();
            var rising = barValues.Zip(barValues.Skip(1)).All(p => p.Second >= p.First);
            say($"Upload of a 3-minute recording (headless app, its upload queue, exam server on {server.BaseAddress}, \"/ActualTest/GetMediastream\"):");
            say($"   file {size:N0} bytes = {mb:0.0} MB ({RecordingSeconds:0} s at {RecordingBitRate:N0} bit/s, MP4 ftyp + mdat)");
            say($"   upload to acknowledgement: {uploadTime.TotalSeconds:0.00} s = {mb / uploadTime.TotalSeconds:0.0} MB/s; " +
                $"sequential read of the same file this run (page cache: it was just written): {readRate:0.0} MB/s (upload at {mb / uploadTime.TotalSeconds / readRate * 100:0} % of it); " +
                $"a file-to-file copy of it (what storing it costs at least): {copyRate:0.0} MB/s (upload at {mb / uploadTime.TotalSeconds / copyRate * 100:0} % of it)");
            say($"   server stored {(stored.Count > 0 ? $"a file of the same size ({stored[0].Length:N0} bytes)" : "NO file of the same size")}; " +
                $"rehearsal {(completed ? "completed (score posted)" : "not completed")}");
            say($"   bar: {barValues.Count} updates, {distinct} distinct values, {(rising ? "never falling" : "FELL at some point")}, " +
                $"first {barValues.FirstOrDefault():0.000}, last {barValues.LastOrDefault():0.000}{(barValues.LastOrDefault() >= 1f ? " (reached 1.0)" : " (did NOT reach 1.0)")}");
            say($"   memory while sending (app and server in one process): managed peak {sampler.ManagedPeak / 1e6:0.0} MB (before {managedBefore / 1e6:0.0} MB), " +
                $"RSS peak {sampler.RssPeak / 1e6:0.0} MB (before {rssBefore / 1e6:0.0} MB); the file is {mb:0.0} MB");
            (services.Log as IDisposable)?.Dispose();
            return distinct > 1 && rising && barValues.LastOrDefault() >= 1f && stored.Count > 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>An "ftyp" box (isom brand) and an "mdat" box filling the rest with bytes that do not compress.</summary>
    private static void WriteRecording(string path, long size)
    {
        byte[] ftyp = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m',
            0, 0, 2, 0, (byte)'i', (byte)'s', (byte)'o', (byte)'m', (byte)'m', (byte)'p', (byte)'4', (byte)'1'];
        var mdatSize = (uint)(size - ftyp.Length);
        byte[] mdat = [(byte)(mdatSize >> 24), (byte)(mdatSize >> 16), (byte)(mdatSize >> 8), (byte)mdatSize, (byte)'m', (byte)'d', (byte)'a', (byte)'t'];
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        file.Write(ftyp);
        file.Write(mdat);
        var chunk = new byte[1 << 20];
        var random = new Random(14);
        for (long left = size - ftyp.Length - mdat.Length; left > 0; left -= chunk.Length)
        {
            random.NextBytes(chunk);
            file.Write(chunk, 0, (int)Math.Min(left, chunk.Length));
        }
    }

    /// <summary>Reads the file once from start to end; MB/s.</summary>
    private static double ReadOnce(string path)
    {
        var buffer = new byte[1 << 20];
        var clock = Stopwatch.StartNew();
        long total = 0;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            for (int n; (n = file.Read(buffer)) > 0;) total += n;
        return total / 1e6 / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Copies the file with 1 MiB reads and writes, flushed to the disk; MB/s. The copy is removed.</summary>
    private static double CopyOnce(string path, string copy)
    {
        var buffer = new byte[1 << 20];
        var clock = Stopwatch.StartNew();
        long total = 0;
        using (var from = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        using (var to = new FileStream(copy, FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            for (int n; (n = from.Read(buffer)) > 0;) { to.Write(buffer, 0, n); total += n; }
            to.Flush(flushToDisk: true);
        }
        var rate = total / 1e6 / clock.Elapsed.TotalSeconds;
        File.Delete(copy);
        return rate;
    }

    private static long Rss()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    /// <summary>Samples the managed heap and the resident set every 10 ms on its own thread.</summary>
    private sealed class MemorySampler : IDisposable
    {
        private readonly Thread _thread;
        private volatile bool _stop;

        public MemorySampler()
        {
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    ManagedPeak = Math.Max(ManagedPeak, GC.GetTotalMemory(false));
                    RssPeak = Math.Max(RssPeak, Rss());
                    Thread.Sleep(10);
                }
            }) { IsBackground = true, Name = "memory sampler" };
            _thread.Start();
        }

        public long ManagedPeak { get; private set; }
        public long RssPeak { get; private set; }

        public void Stop()
        {
            _stop = true;
            _thread.Join();
        }

        public void Dispose() { if (!_stop) Stop(); }
    }
}
