using System.Data.Common;
using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;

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
    private readonly PostgresConnections? _postgres;

    // SQLite allows one writer at a time: writes queue here for the one writer connection instead of
    // contending for the file lock (which is what made p99 climb to seconds under load).
    private readonly SemaphoreSlim _sqliteWriterGate = new(1, 1);
    private SqliteConnection? _sqliteWriter;

    static ExamStore()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    private ExamStore(StoreDialect dialect, string connectionString, PostgresConnections? postgres, TimeProvider clock)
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
        var dataSource = PostgresConnections.Create(connectionString);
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
        _sqliteQueue.Writer.TryComplete();
        if (_sqliteWriterLoop is not null)
            await _sqliteWriterLoop;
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
            return await _postgres.OpenAsync(cancellationToken);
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
                await using var connection = await _postgres.OpenAsync(cancellationToken);
                return await RunTransactionAsync(connection, work, cancellationToken);
            }
            catch (DbException failure) when (attempt < MaxWriteAttempts && PostgresConnections.IsRetryableWriteFailure(failure))
            {
                await Task.Delay(Random.Shared.Next(1, 10 * attempt), cancellationToken);
            }
        }
    }

    private const int MaxWriteAttempts = 5;

    /// <summary>
    /// Group commit: a write joins the queue of the one writer loop, which runs every queued write, each in its
    /// own savepoint (a failing one is rolled back alone and its caller gets the exception), and commits them
    /// together. Under load one commit carries many writes instead of each waiting for its own.
    /// </summary>
    private async Task<T> WriteOnSqliteAsync<T>(Func<StoreWriter, Task<T>> work, CancellationToken cancellationToken)
    {
        var queued = new QueuedWrite(async writer => await work(writer), cancellationToken);
        if (!_sqliteQueue.Writer.TryWrite(queued))
            throw new ObjectDisposedException(nameof(ExamStore));
        EnsureWriterLoop();
        return (T)(await queued.Done.Task)!;
    }

    private readonly System.Threading.Channels.Channel<QueuedWrite> _sqliteQueue =
        System.Threading.Channels.Channel.CreateUnbounded<QueuedWrite>(new() { SingleReader = true });
    private Task? _sqliteWriterLoop;

    private void EnsureWriterLoop()
    {
        if (Volatile.Read(ref _sqliteWriterLoop) is not null)
            return;
        lock (_sqliteQueue)
            _sqliteWriterLoop ??= Task.Run(RunWriterLoopAsync);
    }

    private async Task RunWriterLoopAsync()
    {
        while (await _sqliteQueue.Reader.WaitToReadAsync())
        {
            await _sqliteWriterGate.WaitAsync();
            try
            {
                await RunQueuedWritesAsync();
            }
            finally
            {
                _sqliteWriterGate.Release();
            }
        }
    }

    private const int MaxWritesPerCommit = 512;

    private sealed class QueuedWrite(Func<StoreWriter, Task<object?>> work, CancellationToken cancellationToken)
    {
        public Func<StoreWriter, Task<object?>> Work { get; } = work;
        public CancellationToken CancellationToken { get; } = cancellationToken;
        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private async Task RunQueuedWritesAsync()
    {
        var batch = new List<QueuedWrite>();
        while (batch.Count < MaxWritesPerCommit && _sqliteQueue.Reader.TryRead(out var next))
        {
            if (next.CancellationToken.IsCancellationRequested)
                next.Done.TrySetCanceled(next.CancellationToken);
            else
                batch.Add(next);
        }
        if (batch.Count == 0)
            return;
        var results = new List<(QueuedWrite Write, object? Result)>();
        var catalogueChanged = false;
        try
        {
            if (_sqliteWriter is null)
            {
                var connection = new SqliteConnection(_connectionString);
                await connection.OpenAsync();
                await connection.ExecuteAsync("PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;");
                _sqliteWriter = connection;
            }
            await using var transaction = await _sqliteWriter.BeginTransactionAsync();
            for (var i = 0; i < batch.Count; i++)
            {
                var write = batch[i];
                var savepoint = "w" + i.ToString(CultureInfo.InvariantCulture);
                await transaction.SaveAsync(savepoint);
                // The work must not be cancelled half-way through on the shared connection.
                var writer = new StoreWriter(this, _sqliteWriter, transaction, CancellationToken.None);
                try
                {
                    var result = await write.Work(writer);
                    await transaction.ReleaseAsync(savepoint);
                    results.Add((write, result));
                    catalogueChanged |= writer.CatalogueChanged;
                }
                catch (Exception failure) when (failure is not SqliteException { SqliteErrorCode: 5 or 6 or 10 or 11 or 13 })
                {
                    await transaction.RollbackAsync(savepoint);
                    await transaction.ReleaseAsync(savepoint);
                    write.Done.TrySetException(failure);
                }
            }
            if (catalogueChanged)
                await _sqliteWriter.ExecuteAsync("UPDATE catalogue_version SET version = version + 1 WHERE id = 1", transaction: transaction);
            await transaction.CommitAsync();
        }
        catch (Exception failure)
        {
            // Busy, I/O or a broken connection: nothing of this batch was kept; the connection is opened anew.
            foreach (var write in batch)
                write.Done.TrySetException(failure);
            if (_sqliteWriter is not null)
                await _sqliteWriter.DisposeAsync();
            _sqliteWriter = null;
            return;
        }
        foreach (var (write, result) in results)
            write.Done.TrySetResult(result);
        if (catalogueChanged)
            CatalogueChanged?.Invoke();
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
        SqliteException lite => lite.SqliteErrorCode == 19 && lite.SqliteExtendedErrorCode is 2067 or 1555,
        DbException other => PostgresConnections.IsUniqueViolation(other),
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
            if (version == SchemaMigrations.CaseInsensitiveNamesVersion)
                await RefuseNamesDifferingOnlyInCaseAsync(connection, transaction);
            await connection.ExecuteAsync(ForDialect(script), transaction: transaction);
            await connection.ExecuteAsync(
                "INSERT INTO schema_migrations (version, applied_at) VALUES (@version, @now)",
                new { version, now = Now() }, transaction);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Account names become unique regardless of letter case; an older database holding "Li" beside "li" cannot
    /// take that index, so the start stops with the names to rename (admin command line) instead of a bare SQL error.
    /// </summary>
    private static async Task RefuseNamesDifferingOnlyInCaseAsync(DbConnection connection, DbTransaction transaction)
    {
        var clashes = (await connection.QueryAsync<string>(
            """
            SELECT login_name FROM (
                SELECT login_name, COUNT(*) OVER (PARTITION BY lower(login_name)) AS same FROM students
                UNION ALL
                SELECT login_name, COUNT(*) OVER (PARTITION BY lower(login_name)) AS same FROM teachers) names
            WHERE same > 1
            ORDER BY lower(login_name), login_name
            """, transaction: transaction)).ToList();
        if (clashes.Count > 0)
            throw new InvalidOperationException(
                "account names must differ in more than letter case before this version can start; rename all but one of: "
                + string.Join(", ", clashes));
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
