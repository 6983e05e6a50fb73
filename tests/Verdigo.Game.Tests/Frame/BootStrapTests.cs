using Verdigo.Engine;

namespace Verdigo.Tests.frame;

[Collection("Game")]
public sealed class BootStrapTests
{
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 2.0)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 2.0)]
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
        // A first start outside the prompt region gives the gateway 4 s: online, the gateway's own 2 s fallback ends
        // the branch first, without the timeout's line.
        if (reachability == NetworkReachability.NotReachable)
            Assert.True(timeout >= 0 && complete > timeout, "\"Gateway Timeout\" comes before \"Bootstrap Complete\"");
        else
            Assert.True(timeout < 0 && complete >= 0, "the gateway's fallback ends start-up before the 4 s timeout");
        Assert.Equal(1, lines.Count(l => l == "Bootstrap Complete"));
    }
}
