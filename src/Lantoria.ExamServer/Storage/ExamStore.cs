using System.Data.Common;
using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lantoria.ExamServer.Storage;

public enum StoreDialect
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Entry point to the exam server's database: an SQLite file by default, PostgreSQL when a
/// connection string is given. Opening applies pending migrations. Every statement is parameterised.
/// </summary>
public sealed partial class ExamStore : IAsyncDisposable
{
    private readonly string _connectionString;
    private readonly NpgsqlDataSource? _postgres;

    static ExamStore()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    private ExamStore(StoreDialect dialect, string connectionString, NpgsqlDataSource? postgres, TimeProvider clock)
    {
        Dialect = dialect;
        _connectionString = connectionString;
        _postgres = postgres;
        Clock = clock;
    }

    public StoreDialect Dialect { get; }

    /// <summary>Clock used for the stored creation times and the daily-question day.</summary>
    public TimeProvider Clock { get; }

    public static Task<ExamStore> OpenSqliteAsync(string databaseFile, TimeProvider? clock = null, CancellationToken cancellationToken = default)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(databaseFile));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = databaseFile,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return OpenAsync(new ExamStore(StoreDialect.Sqlite, builder.ToString(), null, clock ?? TimeProvider.System), cancellationToken);
    }

    public static Task<ExamStore> OpenPostgresAsync(string connectionString, TimeProvider? clock = null, CancellationToken cancellationToken = default)
    {
        var dataSource = NpgsqlDataSource.Create(connectionString);
        return OpenAsync(new ExamStore(StoreDialect.Postgres, connectionString, dataSource, clock ?? TimeProvider.System), cancellationToken);
    }

    private static async Task<ExamStore> OpenAsync(ExamStore store, CancellationToken cancellationToken)
    {
        try
        {
            await store.MigrateAsync(cancellationToken);
            return store;
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
            await _postgres.DisposeAsync();
        else
            SqliteConnection.ClearAllPools();
    }

    internal async Task<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken)
    {
        if (_postgres is not null)
            return await _postgres.OpenConnectionAsync(cancellationToken);
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one transaction; it commits only when the work returns normally.</summary>
    public async Task<T> WriteAsync<T>(Func<StoreWriter, Task<T>> work, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var writer = new StoreWriter(this, connection, transaction, cancellationToken);
        var result = await work(writer);
        await transaction.CommitAsync(cancellationToken);
        return result;
    }

    public Task WriteAsync(Func<StoreWriter, Task> work, CancellationToken cancellationToken = default) =>
        WriteAsync(async writer =>
        {
            await work(writer);
            return true;
        }, cancellationToken);

    internal async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken cancellationToken)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        return await work(connection);
    }

    internal string Now() => FormatTime(Clock.GetUtcNow());

    internal static string FormatTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>The school's calendar day, in the clock's local time zone.</summary>
    internal string Today() =>
        TimeZoneInfo.ConvertTime(Clock.GetUtcNow(), Clock.LocalTimeZone).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        if (Dialect == StoreDialect.Sqlite)
            await connection.ExecuteAsync("PRAGMA journal_mode=WAL;");
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        if (Dialect == StoreDialect.Postgres)
            await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(740315)", transaction: transaction);
        await connection.ExecuteAsync(
            "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at TEXT NOT NULL)",
            transaction: transaction);
        var applied = (await connection.QueryAsync<int>("SELECT version FROM schema_migrations", transaction: transaction)).ToHashSet();
        foreach (var (version, script) in SchemaMigrations.All)
        {
            if (applied.Contains(version))
                continue;
            await connection.ExecuteAsync(ForDialect(script), transaction: transaction);
            await connection.ExecuteAsync(
                "INSERT INTO schema_migrations (version, applied_at) VALUES (@version, @now)",
                new { version, now = Now() }, transaction);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    private string ForDialect(string script) => script.Replace(
        "{ID}",
        Dialect == StoreDialect.Sqlite ? "INTEGER PRIMARY KEY AUTOINCREMENT" : "INTEGER GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY");

    /// <summary>True when the store holds no class, student or question yet (the seeder's test).</summary>
    public Task<bool> IsEmptyAsync(CancellationToken cancellationToken = default) =>
        ReadAsync(async connection => await connection.ExecuteScalarAsync<long>(
            "SELECT (SELECT COUNT(*) FROM classes) + (SELECT COUNT(*) FROM students) + (SELECT COUNT(*) FROM questions)") == 0,
            cancellationToken);
}
