using Verdigo.Engine;

namespace Verdigo.Tests.frame;

[Collection("Game")]
public sealed class BootStrapTests
{
    [Theory]
    // A first start outside the prompt region: the terms are accepted implicitly and the gateway gets 4 s.
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 4.0)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 4.0)]
    [InlineData(NetworkReachability.NotReachable, 1.0)]
    public void StartUp_EndsByTheGatewayTimeout(NetworkReachability reachability, double seconds)
    {
        using var host = GameScene.Headless(new HeadlessOptions { Reachability = reachability });
        Assert.Equal(60, Platform.targetFrameRate);
        Assert.Equal(1, Platform.vSyncCount);

        host.Step(seconds - 0.05);
        Assert.False(Game.Ready, "start-up must wait for the gateway branch");
        host.Step(0.1);
        Assert.True(Game.Ready);
        var lines = host.Logs.Select(l => l.message).ToList();
        var timeout = lines.IndexOf("Gateway Timeout");
        var complete = lines.IndexOf("Bootstrap Complete");
        Assert.True(timeout >= 0 && complete > timeout, "\"Gateway Timeout\" comes before \"Bootstrap Complete\"");
        Assert.Equal(1, lines.Count(l => l == "Bootstrap Complete"));
    }
}
