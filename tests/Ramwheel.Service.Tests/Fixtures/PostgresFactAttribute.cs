namespace Ramwheel.Service.Tests.Fixtures;

/// <summary>A test that needs the PostgreSQL cluster of .ci/postgres.sh; skipped with the reason when there is none.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "RAMWHEEL_TEST_POSTGRES";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            Skip = $"PostgreSQL is not available: {Variable} is not set (.ci/postgres.sh starts a cluster and prints the value)";
        }
    }
}
