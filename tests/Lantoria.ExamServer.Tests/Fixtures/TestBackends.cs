namespace Lantoria.ExamServer.Tests.Fixtures;

public enum Backend
{
    Sqlite,
    Postgres,
}

/// <summary>Every storage and protocol test runs on SQLite and, when LANTORIA_TEST_PG is set, on PostgreSQL.</summary>
public static class TestBackends
{
    public const string PostgresVariable = "LANTORIA_TEST_PG";

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } value ? value : null;

    public static TheoryData<Backend> All => [Backend.Sqlite, Backend.Postgres];

    public static void SkipIfUnavailable(Backend backend) =>
        Skip.If(backend == Backend.Postgres && PostgresConnectionString is null,
            $"PostgreSQL run skipped: {PostgresVariable} is not set (eval \"$(tools/pg/start-test-postgres.sh)\" sets it).");
}
