namespace Vorn.Game.Tests;

/// <summary>A test of the servers' shared PostgreSQL store: skipped, with the reason, when no server is named in VORN_TEST_PG.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string VARIABLE = "VORN_TEST_PG";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(VARIABLE)))
            Skip = "set VORN_TEST_PG to a PostgreSQL connection string (package postgresql; .ci/run starts one) to test the servers' shared stores (the collector's, the leaderboard's)";
    }

    public static string ConnectionString => Environment.GetEnvironmentVariable(VARIABLE)!;
}
