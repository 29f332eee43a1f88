using System.Data.Common;
using System.Runtime.CompilerServices;
using Npgsql;

namespace Lantoria.ExamServer.Storage;

/// <summary>
/// The store's PostgreSQL connections, kept apart from <see cref="ExamStore"/> so that a server on SQLite (the app's
/// embedded one) never loads the PostgreSQL provider: the runtime loads it only when code here first runs.
/// </summary>
internal sealed class PostgresConnections(NpgsqlDataSource dataSource) : IAsyncDisposable
{
    // Nothing here is inlined: a caller's optimised code would otherwise load the provider to lay out this code's
    // state machines or to name its exception type.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static PostgresConnections Create(string connectionString) => new(NpgsqlDataSource.Create(connectionString));

    [MethodImpl(MethodImplOptions.NoInlining)]
    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken) => await dataSource.OpenConnectionAsync(cancellationToken);

    /// <summary>A serialization failure or deadlock: the whole transaction may run again.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool IsRetryableWriteFailure(DbException failure) =>
        failure is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool IsUniqueViolation(DbException failure) =>
        failure is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    [MethodImpl(MethodImplOptions.NoInlining)]
    public ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
