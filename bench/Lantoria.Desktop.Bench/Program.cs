using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lantoria.Desktop;
using Lantoria.Desktop.Bench;
using Lantoria.Desktop.Fonts;
using Lantoria.Engine.Scene;
using Lantoria.Platform;

// Desktop benchmarks (run under a display; bench/run-desktop-bench.sh sets one up):
//   1. warm start of the Lantoria program to its first presented frame;
//   2. frame time of a scrolling list of 1,000 rows against one of 10 rows, in the same window;
//   2b. the same with a virtual list of 200,000 items against one of 10;
//   3. the first frame of a screen full of Chinese glyphs never drawn before, against the next frame;
//   4. with --memory: resident memory of the whole app through login and a 165-question mock exam.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var report = new StringBuilder();
void Say(string line) { Console.WriteLine(line); report.AppendLine(line); }

if (args is ["--memory"])
{
    // As the Lantoria program starts.
    GlibcMalloc.Apply();
    // Alone in its process, so the figures are the app's own.
    Say($"Memory of the app under the software renderer, {DateTime.Now:yyyy-MM-dd HH:mm}, display {Environment.GetEnvironmentVariable("DISPLAY")}");
    Say("4. Resident memory, the embedded exam server included: login, a 165-question mock exam, the wrong questions and favourites, 40 questions of chapter practice");
    var samples = await MemoryBench.RunAsync(Say);
    Say("   moment                            resident   private  after GC  managed heap (committed)  glyph atlases     pictures         views");
    foreach (var m in samples)
        Say($"   {m.Moment,-33} {MemoryBench.Mb(m.Rss),9} {MemoryBench.Mb(m.Private),9} {MemoryBench.Mb(m.RssAfterCollect),9}  {MemoryBench.Mb(m.ManagedHeap),9} ({MemoryBench.Mb(m.ManagedCommitted)})" +
            $"   {m.Atlases} = {MemoryBench.Mb(m.AtlasBytes),8}   {m.Textures,3} = {MemoryBench.Mb(m.TextureBytes),8}  {m.Views,6}");
    var memoryFile = Environment.GetEnvironmentVariable("LANTORIA_BENCH_REPORT");
    if (!string.IsNullOrEmpty(memoryFile)) File.AppendAllText(memoryFile, report.ToString());
    return 0;
}

var program = Path.Combine(AppContext.BaseDirectory, "Lantoria");
Say($"Desktop benchmarks, {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, display {Environment.GetEnvironmentVariable("DISPLAY")}");

Say("");
Say("1. Start to first drawn frame (the app's first screen, 540x960 window)");
var starts = StartBench.Run(program, runs: 6);
Say($"   cold (first run): {starts[0].wall:0} ms wall, {starts[0].reported:0} ms reported by the program");
var warm = starts.Skip(1).ToArray();
Say($"   warm, median of {warm.Length}: {Median(warm.Select(s => s.wall)):0} ms wall (process start to first-frame line), " +
    $"{Median(warm.Select(s => s.reported)):0} ms reported (process start time to first present); " +
    $"range {warm.Min(s => s.wall):0}-{warm.Max(s => s.wall):0} ms");

var world = new SceneWorld();
var options = new HostOptions { VSync = false };
var fonts = Task.Run(() => FontLibrary.LoadDefault());
using var game = new LantoriaGame(world, options, fonts, _ => { }, new QuietLog());
var frames = new FrameBench(game, world);
game.Run();

Say("");
Say("2. Scrolling list, frame time (update + draw + present), same window, no vsync");
foreach (var (rows, stats) in frames.ListResults)
    Say($"   {rows,5} rows: frame median {stats.Median:0.000} ms (p90 {stats.P90:0.000}), of which update+draw on the CPU " +
        $"{stats.CpuMedian:0.000} ms, over {stats.Count} frames; {stats.DrawCalls} batches, {stats.Views} views in the list");
double MedianOf(int rows, Func<FrameStats, double> pick) => Median(frames.ListResults.Where(r => r.rows == rows).Select(r => pick(r.stats)));
Say($"   ratio 1,000 rows / 10 rows (median of the runs' medians): frame time {MedianOf(1000, s => s.Median) / MedianOf(10, s => s.Median):0.00}, " +
    $"update+draw {MedianOf(1000, s => s.CpuMedian) / MedianOf(10, s => s.CpuMedian):0.00} (goal < 1.5)");

Say("");
Say("2b. Virtual list (rows built as they scroll into view), frame time, same window, no vsync");
foreach (var (items, stats, built) in frames.VirtualResults)
    Say($"   {items,7} items: frame median {stats.Median:0.000} ms (p90 {stats.P90:0.000}), update+draw {stats.CpuMedian:0.000} ms; " +
        $"{built} rows built, {stats.Views} views in the list");
double VirtualMedian(int items, Func<FrameStats, double> pick) => Median(frames.VirtualResults.Where(r => r.items == items).Select(r => pick(r.stats)));
Say($"   ratio 200,000 items / 10 items: frame time {VirtualMedian(200_000, s => s.Median) / VirtualMedian(10, s => s.Median):0.00}, " +
    $"update+draw {VirtualMedian(200_000, s => s.CpuMedian) / VirtualMedian(10, s => s.CpuMedian):0.00} (goal about 1)");

Say("");
Say("2c. Virtual list with a height per item (cards of 992, 624 and 808 units, as favourites), frame time");
foreach (var (items, stats, built) in frames.VariableResults)
    Say($"   {items,7} items: frame median {stats.Median:0.000} ms (p90 {stats.P90:0.000}), update+draw {stats.CpuMedian:0.000} ms; " +
        $"{built} rows built, {stats.Views} views in the list");
double VariableMedian(int items, Func<FrameStats, double> pick) => Median(frames.VariableResults.Where(r => r.items == items).Select(r => pick(r.stats)));
Say($"   ratio 200,000 items / 10 items: frame time {VariableMedian(200_000, s => s.Median) / VariableMedian(10, s => s.Median):0.00}, " +
    $"update+draw {VariableMedian(200_000, s => s.CpuMedian) / VariableMedian(10, s => s.CpuMedian):0.00} (goal about 1)");

Say("");
Say("3. First frame of a screen full of new Chinese glyphs");
foreach (var g in frames.GlyphResults)
    Say($"   {g.glyphs} distinct glyphs at {g.size:0} units ({g.pixels} px): first frame {g.first:0.0} ms, next frame {g.next:0.0} ms, " +
        $"glyph cost {g.first - g.next:0.0} ms");

var outFile = Environment.GetEnvironmentVariable("LANTORIA_BENCH_REPORT");
if (!string.IsNullOrEmpty(outFile)) File.WriteAllText(outFile, report.ToString());
return 0;

static double Median(IEnumerable<double> values)
{
    var v = values.OrderBy(x => x).ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

/// <summary>The benchmark's own window logs nothing.</summary>
sealed class QuietLog : ILog
{
    public void Write(LogLevel level, string text) { if (level == LogLevel.Error) Console.Error.WriteLine(text); }
    public IReadOnlyList<LogLine> Recent() => [];
}
