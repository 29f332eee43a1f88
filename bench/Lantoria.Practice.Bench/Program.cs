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
using Lantoria.Practice.Bench;

// Written-practice benchmark (run under a display; bench/run-practice-bench.sh sets one up): the real app in the
// real window against the exam server with the demo content on loopback, a 165-question mock exam.
//   1. from the arrival of the paper's id lists to the first presented frame showing question 1;
//   2. from a tap on "next" to the first presented frame showing the next question.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
const string Student = "student01";
const string MockName = "全真模拟卷一 第一部分（科目一、二）";
int loads = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 12;
int taps = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 164;

var home = Directory.CreateTempSubdirectory("lantoria-practice-bench-").FullName;
var report = new StringBuilder();
void Say(string line) { Console.WriteLine(line); report.AppendLine(line); }
try
{
    var options = ExamServerOptions.Load([], AppContext.BaseDirectory);
    options.Urls = "http://127.0.0.1:0";
    options.DataDir = Path.Combine(home, "server");
    options.Seed = "demo";
    await using var server = await ExamServerHost.StartAsync(options);
    var student = (await server.Store.FindStudentByLoginAsync(Student))!;
    var paper = (await server.Store.ListPapersAsync(PaperKind.Mock, student.ClassId)).Single(p => p.Name == MockName);

    var services = AppServices.Create(PlatformPaths.UnderHome(Path.Combine(home, "app")), echoLogToConsole: false);
    services.Settings.SetString(SettingsKeys.Server, server.BaseAddress.ToString().TrimEnd('/') + "/");

    var world = new SceneWorld();
    var fonts = Task.Run(() => FontLibrary.LoadDefault());
    QuizBench bench;
    using (var game = new LantoriaGame(world, new HostOptions { VSync = false }, fonts, w => AppRoot.Build(w, services), services.Log))
    {
        bench = new QuizBench(game, world, Student, options.DemoStudentPassword, paper.Id.ToString(CultureInfo.InvariantCulture), loads, taps);
        game.Run();
    }
    (services.Log as IDisposable)?.Dispose();
    if (bench.Failure != null) { Console.Error.WriteLine("bench failed: " + bench.Failure); return 1; }

    Say($"Written-practice benchmark, {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, display {Environment.GetEnvironmentVariable("DISPLAY")}, no vsync");
    Say($"Paper: {paper.Name}, {bench.Questions} questions, exam server on {server.BaseAddress}");
    Say("");
    Say($"1. Id lists arrived -> question 1 presented ({bench.FirstQuestion.Count} loads; the first is cold)");
    Say($"   cold {bench.FirstQuestion[0]:0.0} ms; warm median {Median(bench.FirstQuestion.Skip(1)):0.0} ms, p90 {P90(bench.FirstQuestion.Skip(1)):0.0} ms, " +
        $"range {bench.FirstQuestion.Skip(1).Min():0.0}-{bench.FirstQuestion.Skip(1).Max():0.0} ms");
    Say($"2. Tap on next -> next question presented ({bench.NextQuestion.Count} taps)");
    Say($"   median {Median(bench.NextQuestion):0.0} ms, p90 {P90(bench.NextQuestion):0.0} ms, max {bench.NextQuestion.Max():0.0} ms");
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
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

static double P90(IEnumerable<double> values)
{
    var v = values.OrderBy(x => x).ToArray();
    return v[Math.Min(v.Length - 1, (int)(v.Length * 0.9))];
}
