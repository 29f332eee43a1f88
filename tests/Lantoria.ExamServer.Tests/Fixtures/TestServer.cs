using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Storage;
using Npgsql;

namespace Lantoria.ExamServer.Tests.Fixtures;

/// <summary>
/// A real exam server on a loopback port (port 0, the bound one is read back) with its own data folder,
/// SQLite file or PostgreSQL schema, and a manual clock. No demo content.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly string? _schema;
    private readonly bool _ownsDatabase;

    private TestServer(RunningExamServer server, string dataDir, string? schema, ManualClock clock, bool ownsDatabase = true)
    {
        Server = server;
        DataDir = dataDir;
        _schema = schema;
        Clock = clock;
        _ownsDatabase = ownsDatabase;
    }

    public RunningExamServer Server { get; }
    public ExamStore Store => Server.Store;
    public ExamServerOptions Options => Server.Options;
    public string DataDir { get; }
    public ManualClock Clock { get; }

    /// <summary>The base address the way the app's default is written: ending in "/".</summary>
    public string BaseUrl => Server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/";

    public static async Task<TestServer> StartAsync(Backend backend, Action<ExamServerOptions>? configure = null)
    {
        TestBackends.SkipIfUnavailable(backend);
        var dataDir = Path.Combine(Path.GetTempPath(), "lantoria-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var clock = new ManualClock();
        var options = new ExamServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dataDir,
            Seed = "none",
            TimeProvider = clock,
        };
        string? schema = null;
        if (backend == Backend.Postgres)
        {
            schema = "t_" + Guid.NewGuid().ToString("N");
            await using (var connection = new NpgsqlConnection(TestBackends.PostgresConnectionString))
            {
                await connection.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
                await create.ExecuteNonQueryAsync();
            }
            options.PostgresConnectionString = new NpgsqlConnectionStringBuilder(TestBackends.PostgresConnectionString) { SearchPath = schema }.ToString();
        }
        configure?.Invoke(options);
        var server = await ExamServerHost.StartAsync(options);
        return new TestServer(server, dataDir, schema, clock);
    }

    public AppClient NewClient() => new(BaseUrl);

    /// <summary>
    /// Another instance on the same database, data folder and clock (a second server behind the same proxy,
    /// or this one after a restart). It leaves the database to this one to remove.
    /// </summary>
    public async Task<TestServer> StartAnotherInstanceAsync(Action<ExamServerOptions>? configure = null)
    {
        var options = new ExamServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = DataDir,
            Seed = "none",
            TimeProvider = Clock,
            PostgresConnectionString = Options.PostgresConnectionString,
        };
        configure?.Invoke(options);
        return new TestServer(await ExamServerHost.StartAsync(options), DataDir, _schema, Clock, ownsDatabase: false);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        if (!_ownsDatabase)
            return;
        if (_schema is not null)
        {
            await using var connection = new NpgsqlConnection(TestBackends.PostgresConnectionString);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
