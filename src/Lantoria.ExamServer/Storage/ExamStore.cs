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

    // SQLite allows one writer at a time: writes queue here for the one writer connection instead of
    // contending for the file lock (which is what made p99 climb to seconds under load).
    private readonly SemaphoreSlim _sqliteWriterGate = new(1, 1);
    private SqliteConnection? _sqliteWriter;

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
        {
            await _postgres.DisposeAsync();
            return;
        }
        await _sqliteWriterGate.WaitAsync();
        try
        {
            if (_sqliteWriter is not null)
                await _sqliteWriter.DisposeAsync();
            _sqliteWriter = null;
        }
        finally
        {
            _sqliteWriterGate.Release();
        }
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

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction; it commits only when the work returns normally.
    /// On PostgreSQL a serialization failure or deadlock runs the whole work again (it must only touch the
    /// database); on SQLite writes queue for the single writer connection. Do not nest writes.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<StoreWriter, Task<T>> work, CancellationToken cancellationToken = default)
    {
        if (_postgres is null)
            return await WriteOnSqliteAsync(work, cancellationToken);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var connection = await _postgres.OpenConnectionAsync(cancellationToken);
                return await RunTransactionAsync(connection, work, cancellationToken);
            }
            catch (PostgresException failure) when (failure.IsTransient && attempt < MaxWriteAttempts
                                                    && failure.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected)
            {
                await Task.Delay(Random.Shared.Next(1, 10 * attempt), cancellationToken);
            }
        }
    }

    private const int MaxWriteAttempts = 5;

    private async Task<T> WriteOnSqliteAsync<T>(Func<StoreWriter, Task<T>> work, CancellationToken cancellationToken)
    {
        await _sqliteWriterGate.WaitAsync(cancellationToken);
        try
        {
            if (_sqliteWriter is null)
            {
                var connection = new SqliteConnection(_connectionString);
                await connection.OpenAsync(cancellationToken);
                await connection.ExecuteAsync("PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;");
                _sqliteWriter = connection;
            }
            try
            {
                // The work must not be cancelled half-way through on the shared connection.
                return await RunTransactionAsync(_sqliteWriter, work, CancellationToken.None);
            }
            catch (SqliteException)
            {
                // A broken writer connection is replaced on the next write.
                await _sqliteWriter.DisposeAsync();
                _sqliteWriter = null;
                throw;
            }
        }
        finally
        {
            _sqliteWriterGate.Release();
        }
    }

    private async Task<T> RunTransactionAsync<T>(DbConnection connection, Func<StoreWriter, Task<T>> work, CancellationToken cancellationToken)
    {
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var writer = new StoreWriter(this, connection, transaction, cancellationToken);
        var result = await work(writer);
        if (writer.CatalogueChanged)
            await writer.ExecuteAsync("UPDATE catalogue_version SET version = version + 1 WHERE id = 1");
        await transaction.CommitAsync(cancellationToken);
        if (writer.CatalogueChanged)
            CatalogueChanged?.Invoke();
        return result;
    }

    /// <summary>Raised after a committed write changed the catalogue through this store.</summary>
    internal event Action? CatalogueChanged;

    /// <summary>The catalogue's version; every committed catalogue change (import, admin, seeding) raises it.</summary>
    public Task<long> CatalogueVersionAsync(CancellationToken cancellationToken = default) =>
        ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT version FROM catalogue_version WHERE id = 1"), cancellationToken);

    /// <summary>True when <paramref name="failure"/> is a unique-key violation on either back end.</summary>
    public static bool IsUniqueViolation(Exception failure) => failure switch
    {
        PostgresException pg => pg.SqlState == PostgresErrorCodes.UniqueViolation,
        SqliteException lite => lite.SqliteErrorCode == 19 && lite.SqliteExtendedErrorCode is 2067 or 1555,
        _ => false,
    };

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
            await connection.ExecuteAsync("PRAGMA journal_mode=WAL; PRAGMA busy_timeout=30000;");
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
