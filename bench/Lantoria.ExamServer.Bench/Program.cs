using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Lantoria.ExamServer.Bench;
using Lantoria.ExamServer.Hosting;

// Benchmarks of the exam server (not tests):
//   serve [--students N] [--no-cache]   start a server with the bench school, print BASE/COOKIE/QID lines, run until stdin closes
//   exam  [--students N]     N simulated students take the 165-question mock exam at once
//   review                   today's review queue of a student with 2,000 reviewed questions
//   writes [--writers N] [--seconds S] [--postgres CS]   N students each post wrong answers back to back
var mode = args.FirstOrDefault() ?? "exam";
var students = ReadInt("--students", mode switch { "serve" => 10, "writes" => ReadInt("--writers", 256), _ => 500 });
var postgres = Read("--postgres");
// Each PostgreSQL run gets a schema of its own, dropped at the end, so runs never meet each other's rows.
var schema = postgres is null ? null : "bench_" + Guid.NewGuid().ToString("N");
if (postgres is not null)
{
    await using (var connection = new Npgsql.NpgsqlConnection(postgres))
    {
        await connection.OpenAsync();
        await using var create = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
        await create.ExecuteNonQueryAsync();
    }
    postgres = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
}
var dataDir = Path.Combine(Path.GetTempPath(), "lantoria-bench-" + Guid.NewGuid().ToString("N"));

var options = new ExamServerOptions
{
    Urls = "http://127.0.0.1:0",
    DataDir = dataDir,
    Seed = "none",
    PostgresConnectionString = postgres,
    LoginFailuresPerAddress = int.MaxValue,
};
var clock = new MovableClock();
if (mode == "review")
    options.TimeProvider = clock;
if (args.Contains("--no-cache"))
    options.CatalogueCacheDuration = TimeSpan.Zero;
await using var server = await ExamServerHost.StartAsync(options);
var school = await BenchSchool.BuildAsync(server.Store, students);
var baseUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/";
try
{
    if (mode == "serve")
        await ServeAsync();
    else if (mode == "writes")
        await WritesAsync();
    else if (mode == "review")
        await StudyPlanBench.RunAsync(server.Store, school.Students[0].Id, clock);
    else
        await ExamAsync();
}
finally
{
    await server.StopAsync();
    Directory.Delete(dataDir, recursive: true);
    if (postgres is not null)
    {
        await using var connection = new Npgsql.NpgsqlConnection(postgres);
        await connection.OpenAsync();
        await using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
return 0;

async Task ServeAsync()
{
    var cookies = new CookieContainer();
    using var http = new HttpClient(new HttpClientHandler { CookieContainer = cookies });
    await PostAsync(http, "/Login/UserLogin", ("NAME", school.Students[0].Login), ("PWD", school.Password));
    var cookie = cookies.GetCookies(new Uri(baseUrl)).Single();
    Console.WriteLine($"BASE={baseUrl}");
    Console.WriteLine($"COOKIE={cookie.Name}={cookie.Value}");
    Console.WriteLine($"QID={school.SampleQuestionId}");
    Console.Out.Flush();
    await Console.In.ReadToEndAsync();
}

async Task ExamAsync()
{
    Console.WriteLine($"{students} students, mock exam of 165 questions, store {(postgres is null ? "SQLite" : "PostgreSQL")}");
    var latencies = new System.Collections.Concurrent.ConcurrentDictionary<string, System.Collections.Concurrent.ConcurrentBag<double>>();
    var errors = 0;
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(school.Students.Select(s => Task.Run(() => OneStudentAsync(s.Id, s.Login))));
    clock.Stop();

    var all = latencies.Values.SelectMany(v => v).Order().ToArray();
    Console.WriteLine($"requests {all.Length}, errors {errors}, wall {clock.Elapsed.TotalSeconds:F1} s, {all.Length / clock.Elapsed.TotalSeconds:F0} req/s");
    Console.WriteLine($"all requests   p50 {Percentile(all, 50):F1} ms  p99 {Percentile(all, 99):F1} ms  max {all[^1]:F1} ms");
    foreach (var (kind, values) in latencies.OrderBy(k => k.Key))
    {
        var sorted = values.Order().ToArray();
        Console.WriteLine($"{kind,-38} n={sorted.Length,7}  p50 {Percentile(sorted, 50),7:F1} ms  p99 {Percentile(sorted, 99),7:F1} ms");
    }

    async Task OneStudentAsync(int id, string login)
    {
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { Timeout = TimeSpan.FromSeconds(120) };
        var sid = id.ToString(CultureInfo.InvariantCulture);
        async Task<string?> Call(string path, params (string, string)[] fields)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                var (error, data) = await PostAsync(http, path, fields);
                if (error != 0)
                    Interlocked.Increment(ref errors);
                return data;
            }
            catch (Exception)
            {
                Interlocked.Increment(ref errors);
                return null;
            }
            finally
            {
                latencies.GetOrAdd(path, _ => []).Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }

        var record = await Call("/Login/UserLogin", ("NAME", login), ("PWD", school.Password));
        if (record is null || !record.Contains(sid))
        {
            Interlocked.Increment(ref errors);
            return;
        }
        await Call("/Student/GetSimulationExam", ("sid", sid));
        var lists = await Call("/ActualTest/GetQues", ("eid", school.MockExamId.ToString()), ("sid", sid)) ?? "";
        var ids = lists.Replace("\"", "").Split('&').Skip(1).SelectMany(p => p.Split(',')).Where(x => x.Length > 0).ToList();
        if (ids.Count != 165)
            Interlocked.Increment(ref errors);
        var right = 0;
        foreach (var qid in ids)
        {
            var question = await Call("/ActualTest/GetQueForID", ("qid", qid));
            if (question is null || !question.Contains("GQ_Answer"))
                Interlocked.Increment(ref errors);
            else
                right++;
            var favourite = await Call("/CollectionAndError/GetCollectState", ("sid", sid), ("qid", qid));
            if (favourite is not ("0" or "1"))
                Interlocked.Increment(ref errors);
        }
        await Call("/ActualTest/InsertSoures", ("sid", sid), ("soure", right.ToString()), ("gq_id", school.MockExamId.ToString()));
    }
}

// Every request is one write transaction ("/ActualTest/InsertErrorID" with three ids); the writers never pause.
async Task WritesAsync()
{
    var seconds = ReadInt("--seconds", 10);
    var store = postgres is null ? "SQLite" : "PostgreSQL";
    if (postgres is not null)
    {
        await using var connection = new Npgsql.NpgsqlConnection(postgres);
        await connection.OpenAsync();
        await using var show = new Npgsql.NpgsqlCommand("SHOW fsync", connection);
        var fsync = (string?)await show.ExecuteScalarAsync();
        store += $" (fsync={fsync})";
        if (fsync != "on")
            Console.WriteLine("warning: this cluster runs with fsync off; its figures say nothing about durable writes");
    }
    var clients = new List<(HttpClient Http, string Sid)>();
    foreach (var (id, login) in school.Students)
    {
        var http = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer(), MaxConnectionsPerServer = 1 }) { Timeout = TimeSpan.FromSeconds(120) };
        await PostAsync(http, "/Login/UserLogin", ("NAME", login), ("PWD", school.Password));
        clients.Add((http, id.ToString(CultureInfo.InvariantCulture)));
    }
    var ids = string.Concat(school.QuestionIds.Take(3).Select(id => id + ","));
    // A short warm-up, then the measured run; the same clients on a trivial endpoint show what HTTP alone allows.
    foreach (var (label, path) in new[] { ("writes", "/ActualTest/InsertErrorID"), ("pings (no database)", "/Health/Ping") })
    {
        await RunAsync(path, TimeSpan.FromSeconds(1));
        var (latencies, errors, elapsed) = await RunAsync(path, TimeSpan.FromSeconds(seconds));
        var sorted = latencies.Order().ToArray();
        Console.WriteLine($"{store}, {clients.Count} concurrent clients, {seconds} s: {sorted.Length / elapsed.TotalSeconds:F0} {label}/s, errors {errors}, "
                          + $"p50 {Percentile(sorted, 50):F1} ms  p99 {Percentile(sorted, 99):F1} ms  max {(sorted.Length > 0 ? sorted[^1] : 0):F1} ms");
    }
    foreach (var (http, _) in clients)
        http.Dispose();

    async Task<(List<double> Latencies, int Errors, TimeSpan Elapsed)> RunAsync(string path, TimeSpan duration)
    {
        var all = new System.Collections.Concurrent.ConcurrentBag<List<double>>();
        var failures = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(c => Task.Run(async () =>
        {
            var mine = new List<double>();
            while (clock.Elapsed < duration)
            {
                var started = Stopwatch.GetTimestamp();
                try
                {
                    var (error, _) = await PostAsync(c.Http, path, ("sid", c.Sid), ("ids", ids));
                    if (error != 0)
                        Interlocked.Increment(ref failures);
                }
                catch (Exception)
                {
                    Interlocked.Increment(ref failures);
                }
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            all.Add(mine);
        })));
        clock.Stop();
        return (all.SelectMany(l => l).ToList(), failures, clock.Elapsed);
    }
}

async Task<(int Error, string Data)> PostAsync(HttpClient http, string path, params (string Name, string Value)[] fields)
{
    using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
    using var response = await http.PostAsync(baseUrl + path, content);
    response.EnsureSuccessStatusCode();
    using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
    return (document.RootElement.GetProperty("Error").GetInt32(), document.RootElement.GetProperty("Data").GetString()!);
}

static double Percentile(double[] sorted, double p) =>
    sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];

string? Read(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

int ReadInt(string name, int fallback) => int.TryParse(Read(name), out var value) ? value : fallback;
