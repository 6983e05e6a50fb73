namespace Verdigo.Backend.Tests;

/// <summary>The tests that share one PostgreSQL cluster, each in a database of its own.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresClusterFixture>
{
    public const string Name = "PostgreSQL";
}

/// <summary>The cluster, made on first use so that a machine without PostgreSQL only pays for it when a test runs.</summary>
public sealed class PostgresClusterFixture : IDisposable
{
    private readonly Lazy<PostgresCluster> _cluster = new(() => new PostgresCluster());

    public PostgresCluster Cluster => _cluster.Value;

    public void Dispose()
    {
        if (_cluster.IsValueCreated) _cluster.Value.Dispose();
    }
}
