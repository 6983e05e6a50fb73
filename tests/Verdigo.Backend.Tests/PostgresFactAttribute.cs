namespace Verdigo.Backend.Tests;

/// <summary>A test that needs a PostgreSQL server: skipped where none is installed, except under CI, where it fails.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = PostgresCluster.SkipReason!;
}
