namespace Pachora.Server.Tests;

/// <summary>The databases every storage-touching test runs on: SQLite always, PostgreSQL when a server is given.</summary>
public static class Databases
{
    /// <summary>A PostgreSQL connection string whose role may create databases; each test gets its own.</summary>
    public const string PostgresVariable = "PACHORA_TEST_POSTGRES";

    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static IEnumerable<TheoryDataRow<string>> All()
    {
        yield return new TheoryDataRow<string>(Sqlite);
        yield return PostgresConnection is null
            ? new TheoryDataRow<string>(Postgres) { Skip = PostgresVariable + " is not set" }
            : new TheoryDataRow<string>(Postgres);
    }
}
