/*
 * Checks how start-up reaches Game.Ready in a headless scene: how long it waits for the gateway,
 * how it ends without a back end, and how it survives listeners that throw. Each test builds its
 * own host, which is disposed at the end, and moves time on only through the host's Frame, Step or
 * StepUntil calls. The results are read from static game state and from the log lines the host
 * collected.
 */
using Verdigo.Engine;
using Verdigo.Tests.Services;

namespace Verdigo.Tests.Frame;

[Collection("Game")]
public sealed class BootStrapTests
{
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 2.0)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 2.0)]
    [InlineData(NetworkReachability.NotReachable, 1.0)]
    public void StartUp_EndsByTheGatewayTimeout(NetworkReachability reachability, double seconds)
    {
        var refused = ClosedPort.Url();
        // The endpoint points at a closed port from the reset hook, so it is in place before the
        // gateway branch begins, and start-up has something to wait for.
        using var host = GameScene.Headless(new HeadlessOptions { Reachability = reachability, ResetStatics = () => Gateway.Endpoint = refused });
        Assert.Equal(60, Platform.targetFrameRate);
        Assert.Equal(1, Platform.vSyncCount);

        // The two steps bracket the end within 0.1 s: for 2.0 s, Ready must still be false at 1.95
        // s and true at 2.05 s.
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

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    [InlineData(NetworkReachability.NotReachable, true)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void WithoutABackEnd_StartUpEndsInTheFirstFrame(NetworkReachability reachability, bool returning)
    {
        using var dir = new TempFolder();
        if (returning)
        {
            // An earlier run on the same folder leaves its saved data behind, so the host below
            // starts as a returning player with a session above 1.
            using (GameScene.Headless(new HeadlessOptions { DataDir = dir.Path }))
            {
            }
        }
        using var host = GameScene.Headless(new HeadlessOptions { DataDir = dir.Path, Reachability = reachability });
        Assert.False(Game.Ready, "start-up never finishes while the scene is being built");
        host.Frame();
        Assert.True(Game.Ready, "with no back end to wait for, start-up ends in the first frame");
        Assert.Equal(ConnectionStatus.Disconnected, Gateway.Status);
        Assert.Equal(returning, PrivacyPanel.AcceptedTerms && Game.Me!.get<int>("session") > 1);
        Assert.DoesNotContain("Gateway Timeout", host.Logs.Select(l => l.message));
        // Five seconds outlast the 4 s gateway timeout, so a timer left running would show up as a
        // second completion line.
        host.Step(5);
        Assert.Single(host.Logs, l => l.message == "Bootstrap Complete");
    }

    [Fact]
    public void AStepThatThrows_IsLogged_AndStartUpGoesOn_AsDoesTheLevelFlow()
    {
        using var host = GameScene.Headless(new HeadlessOptions
        {
            ResetStatics = () =>
            {
                // Thrown out of the type-data load, and out of the raise of OnReady.
                TypeDataLoader.OnTypeDataLoaded += () => throw new InvalidOperationException("a broken listener");
                Game.OnReady += () => throw new InvalidOperationException("a broken ready handler");
            },
        });
        Assert.True(host.StepUntil(() => Scene.Find("UIPreLevel") is not null, 1), "the level flow starts");
        Assert.True(Game.Ready);
        var exceptions = host.Messages(LogType.Exception).ToList();
        // Both exceptions are logged in the order of the start-up steps: the type-data load comes
        // before the raise of OnReady.
        Assert.Equal(2, exceptions.Count);
        Assert.Contains("a broken listener", exceptions[0]);
        Assert.Contains("a broken ready handler", exceptions[1]);
        Assert.True(TypeSelect.Exists("obstacles"), "the tables loaded before the listener threw");
    }
}
