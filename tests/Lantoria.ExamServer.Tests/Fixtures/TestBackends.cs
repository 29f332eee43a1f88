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

    /// <summary>Set by tools/test.sh (and so in CI): a PostgreSQL variant without a database fails instead of being skipped.</summary>
    public const string RequireVariable = "LANTORIA_REQUIRE_PG";

    public static void SkipIfUnavailable(Backend backend)
    {
        if (backend != Backend.Postgres || PostgresConnectionString is not null)
            return;
        if (Environment.GetEnvironmentVariable(RequireVariable) is "1")
            Assert.Fail($"PostgreSQL is required ({RequireVariable}=1) but {PostgresVariable} is not set");
        Skip.If(true, $"PostgreSQL run skipped: {PostgresVariable} is not set (eval \"$(tools/pg/start-test-postgres.sh)\" sets it).");
    }
}
