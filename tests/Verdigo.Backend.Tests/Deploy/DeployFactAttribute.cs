namespace Verdigo.Backend.Tests.Deploy;

/// <summary>A test of the deploy path: skipped without PostgreSQL or nginx, except under CI, where it fails.</summary>
public sealed class DeployFactAttribute : FactAttribute
{
    public DeployFactAttribute() => Skip = (PostgresCluster.SkipReason ?? NginxProxy.SkipReason)!;
}
