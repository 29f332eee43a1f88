using System.Net;
using System.Net.Sockets;
using Lantoria.App.Core;
using Lantoria.Desktop.Embedded;
using Lantoria.ExamServer.Hosting;
using Lantoria.Platform;

namespace Lantoria.Desktop.Tests.Account;

/// <summary>The exam server hosted inside the program: when it is hosted, where its files go, and when it is not.</summary>
public sealed class EmbeddedExamServerTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("lantoria-embedded-").FullName;
    private readonly MemoryLog _log = new();

    private sealed class MemoryLog : ILog
    {
        private readonly List<LogLine> _lines = new();
        public void Write(LogLevel level, string text) { lock (_lines) _lines.Add(new LogLine(DateTime.Now, level, text)); }
        public IReadOnlyList<LogLine> Recent() { lock (_lines) return _lines.ToList(); }
    }

    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private JsonSettingsStore Settings(string? server = null, string? defaultServer = null)
    {
        var settings = new JsonSettingsStore(Path.Combine(_home, "config"));
        if (server != null) settings.SetString(SettingsKeys.Server, server);
        if (defaultServer != null) settings.SetString(SettingsKeys.DefaultServer, defaultServer);
        return settings;
    }

    [Theory]
    [InlineData(null, null, "http://127.0.0.1:7310/")]
    [InlineData("", null, "http://127.0.0.1:7310/")]
    [InlineData("http://127.0.0.1:7310/", null, "http://127.0.0.1:7310/")]
    [InlineData("http://127.0.0.1:7310", null, "http://127.0.0.1:7310/")]
    [InlineData("http://192.168.1.5:7310/", null, null)]
    [InlineData("http://127.0.0.1:7311/", null, null)]
    [InlineData("https://127.0.0.1:7310/", null, null)]
    [InlineData("not an address", null, null)]
    [InlineData(null, "http://localhost:7400/", "http://localhost:7400/")]
    [InlineData("http://LOCALHOST:7400/", "http://localhost:7400/", "http://localhost:7400/")]
    [InlineData(null, "http://10.0.0.8:7310/", null)]
    [InlineData(null, "https://127.0.0.1:7310/", null)]
    public void Only_the_default_address_on_this_machine_is_hosted(string? server, string? defaultServer, string? hosted)
    {
        var address = EmbeddedExamServer.AddressToHost(Settings(server, defaultServer));
        Assert.Equal(hosted, address?.ToString());
    }

    [Fact]
    public async Task With_nothing_answering_the_default_address_the_server_runs_here_with_the_demo_content_in_the_data_folder()
    {
        int port = FreePort();
        var settings = Settings(defaultServer: $"http://127.0.0.1:{port}/");
        var data = Path.Combine(_home, "data");
        var embedded = EmbeddedExamServer.Start(settings, data, _log);
        try
        {
            await embedded.Ready.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotNull(embedded.Server);
            Assert.True(File.Exists(Path.Combine(data, EmbeddedExamServer.FolderName, "lantoria.db")));
            Assert.True(Directory.EnumerateFiles(Path.Combine(data, EmbeddedExamServer.FolderName, "media"), "*", SearchOption.AllDirectories).Any());

            // The demo accounts take the password of the server's settings file, not one written in code.
            var demoPassword = ExamServerOptions.Load([], AppContext.BaseDirectory).DemoStudentPassword;
            Assert.False(string.IsNullOrEmpty(demoPassword));
            using var client = new HttpClient();
            var reply = await client.PostAsync($"http://127.0.0.1:{port}/Login/UserLogin",
                new FormUrlEncodedContent(new Dictionary<string, string> { ["NAME"] = "student01", ["PWD"] = demoPassword }));
            var body = await reply.Content.ReadAsStringAsync();
            Assert.Contains("student01", body);
            Assert.Contains(_log.Recent(), l => l.Text.Contains("hosted in-process"));

            // A student's own server has no teacher console (the envelope's not-found), and still serves media.
            var console = await client.GetAsync($"http://127.0.0.1:{port}/teacher/login");
            Assert.Equal(HttpStatusCode.NotFound, console.StatusCode);
            Assert.Contains("\"Error\":404", await console.Content.ReadAsStringAsync());
            var media = Path.Combine(data, EmbeddedExamServer.FolderName, "media", "image");
            var picture = string.Join('/', Path.GetRelativePath(media, Directory.EnumerateFiles(media, "*", SearchOption.AllDirectories).First())
                .Split(Path.DirectorySeparatorChar).Select(Uri.EscapeDataString));
            var served = await client.GetAsync($"http://127.0.0.1:{port}{Lantoria.Contract.Endpoints.image}{picture}");
            Assert.Equal(HttpStatusCode.OK, served.StatusCode);
            Assert.Equal("nosniff", served.Headers.GetValues("X-Content-Type-Options").Single());
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"http://127.0.0.1:{port}{Lantoria.Contract.Endpoints.image}..%2F..%2Flantoria.db")).StatusCode);
        }
        finally
        {
            await embedded.DisposeAsync();
        }
        Assert.False(await EmbeddedExamServer.AnswersAsync(new Uri($"http://127.0.0.1:{port}/"), CancellationToken.None), "stopped with the program");

        // A second start finds its content in place and seeds nothing again.
        var again = EmbeddedExamServer.Start(settings, data, _log);
        try
        {
            await again.Ready.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotNull(again.Server);
        }
        finally
        {
            await again.DisposeAsync();
        }
    }

    [Fact]
    public async Task When_something_answers_at_the_default_address_nothing_is_hosted()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var embedded = EmbeddedExamServer.Start(Settings(defaultServer: $"http://127.0.0.1:{port}/"), Path.Combine(_home, "data"), _log);
            await embedded.Ready.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Null(embedded.Server);
            Assert.False(Directory.Exists(Path.Combine(_home, "data", EmbeddedExamServer.FolderName)));
            Assert.Contains(_log.Recent(), l => l.Text.Contains("answers; none is hosted"));
            await embedded.DisposeAsync();
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public async Task When_the_program_answering_at_the_default_address_goes_this_one_takes_the_server_over()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var embedded = EmbeddedExamServer.Start(Settings(defaultServer: $"http://127.0.0.1:{port}/"), Path.Combine(_home, "data"), _log,
            watchInterval: TimeSpan.FromMilliseconds(100));
        try
        {
            await embedded.Ready.WaitAsync(TimeSpan.FromSeconds(10));
            await Task.Delay(300);
            Assert.Null(embedded.Server);

            // The first app quits.
            listener.Stop();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (embedded.Server == null && DateTime.UtcNow < deadline) await Task.Delay(100);
            Assert.NotNull(embedded.Server);
            Assert.Contains(_log.Recent(), l => l.Text.Contains("stopped answering; taking it over"));
            using var client = new HttpClient();
            var reply = await client.PostAsync($"http://127.0.0.1:{port}/Exam_TSS/GetTSS", new FormUrlEncodedContent([]));
            Assert.True(reply.IsSuccessStatusCode);
        }
        finally
        {
            await embedded.DisposeAsync();
        }
    }

    [Fact]
    public async Task With_another_server_configured_nothing_is_probed_or_hosted()
    {
        var embedded = EmbeddedExamServer.Start(Settings(server: "http://192.168.77.1:7310/"), Path.Combine(_home, "data"), _log);
        await embedded.Ready.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Null(embedded.Server);
        Assert.Empty(_log.Recent());
        await embedded.DisposeAsync();
    }

    public void Dispose()
    {
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { }
    }
}
