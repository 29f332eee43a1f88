using System.Globalization;
using System.Text;
using Lantoria.App;
using Lantoria.App.Core;
using Lantoria.Desktop;
using Lantoria.Desktop.Fonts;
using Lantoria.Engine.Scene;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Storage;
using Lantoria.Platform;
using Lantoria.Statistics.Bench;

// Statistics benchmark (run under a display; bench/run-statistics-bench.sh sets one up): the real app in the real
// window against the exam server on loopback, for a student with a year of answers (20 to 80 a day) and a mock
// exam every week. Times from opening 学习统计 to the first presented frame that shows the figures (goal: under
// 300 ms), the request to the exam server included. Arguments: [opens] [screenshot.png].
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
const string Student = "student01";
int opens = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
string? shot = args.Length > 1 ? args[1] : null;

var home = Directory.CreateTempSubdirectory("lantoria-statistics-bench-").FullName;
var report = new StringBuilder();
void Say(string line) { Console.WriteLine(line); report.AppendLine(line); }
try
{
    var now = DateTimeOffset.UtcNow;
    var clock = new SteppedClock(now.AddDays(-365));
    var options = ExamServerOptions.Load([], AppContext.BaseDirectory);
    options.Urls = "http://127.0.0.1:0";
    options.DataDir = Path.Combine(home, "server");
    options.Seed = "demo";
    options.TimeProvider = clock;
    await using var server = await ExamServerHost.StartAsync(options);
    var store = server.Store;
    var student = (await store.FindStudentByLoginAsync(Student))!;
    var papers = await store.ListPapersAsync(PaperKind.Mock, student.ClassId);
    var questions = new List<int>();
    foreach (var p in papers) questions.AddRange((await store.ListPaperQuestionsAsync(p.Id, PaperKind.Mock)).Select(q => q.Id));
    questions = questions.Distinct().ToList();

    var random = new Random(18);
    int logged = 0;
    for (int day = 0; day < 365; day++)
    {
        var answers = Enumerable.Range(0, random.Next(20, 81))
            .Select(_ => (questions[random.Next(questions.Count)], random.NextDouble() < 0.7, 20 + random.NextDouble() * 60)).ToList();
        logged += await store.LogAnswersAsync(student.Id, answers, AnswerMode.Practice);
        if (day % 7 == 3) await store.AddScoreAsync(student.Id, papers[random.Next(papers.Count)].Id, Math.Min(100, 35 + day / 8 + random.Next(0, 20)));
        clock.Set(now.AddDays(-364 + day));
    }
    clock.Set(now);
    var storeTimes = new List<double>();
    for (int i = 0; i < 5; i++)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        await store.GetStudyStatisticsAsync(student.Id, 90);
        storeTimes.Add(watch.Elapsed.TotalMilliseconds);
    }

    var services = AppServices.Create(PlatformPaths.UnderHome(Path.Combine(home, "app")), echoLogToConsole: false);
    services.Settings.SetString(SettingsKeys.Server, server.BaseAddress.ToString().TrimEnd('/') + "/");
    var world = new SceneWorld();
    var fonts = Task.Run(() => FontLibrary.LoadDefault());
    StatisticsBench bench;
    using (var game = new LantoriaGame(world, new HostOptions { VSync = false }, fonts, w => AppRoot.Build(w, services), services.Log))
    {
        bench = new StatisticsBench(game, world, Student, options.DemoStudentPassword, opens, shot);
        game.Run();
    }
    (services.Log as IDisposable)?.Dispose();
    if (bench.Failure != null) { Console.Error.WriteLine("bench failed: " + bench.Failure); return 1; }

    Say($"Statistics benchmark, {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, display {Environment.GetEnvironmentVariable("DISPLAY")}, no vsync");
    Say($"History: {logged} answers over 365 days, {bench.Scores} mock scores; exam server on {server.BaseAddress}");
    Say("");
    Say($"Open 学习统计 -> first presented frame with the figures ({bench.Opens.Count} opens; the first is cold; goal < 300 ms)");
    Say($"   cold {bench.Opens[0]:0.0} ms; warm median {Median(bench.Opens.Skip(1)):0.0} ms, max {bench.Opens.Skip(1).DefaultIfEmpty(0).Max():0.0} ms");
    Say($"   of which the page's first frame (before the figures arrive): cold {bench.PageFrames[0]:0.0} ms, warm median {Median(bench.PageFrames.Skip(1)):0.0} ms");
    Say($"   the server's statistics query alone (store call, 90 days): median {Median(storeTimes):0.0} ms");
    var outFile = Environment.GetEnvironmentVariable("LANTORIA_BENCH_REPORT");
    if (!string.IsNullOrEmpty(outFile)) File.WriteAllText(outFile, report.ToString());
    return 0;
}
finally
{
    try { Directory.Delete(home, recursive: true); } catch (IOException) { }
}

static double Median(IEnumerable<double> values)
{
    var v = values.OrderBy(x => x).ToArray();
    if (v.Length == 0) return 0;
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

/// <summary>The server's clock, moved by the history builder; the school's time zone is UTC.</summary>
internal sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;
    public override DateTimeOffset GetUtcNow() => _now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public void Set(DateTimeOffset now) => _now = now;
}
