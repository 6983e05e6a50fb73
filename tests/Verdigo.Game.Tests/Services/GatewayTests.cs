using Verdigo.Engine;

namespace Verdigo.Tests.Services;

/// <summary>The gateway against the real development back end on 127.0.0.1.</summary>
[Collection("Game")]
public sealed class GatewayTests : IDisposable
{
    private readonly GatewayBackend _backend = new();
    private HeadlessHost _host = GameScene.Headless();

    public void Dispose()
    {
        _host.Dispose();
        Gateway.ResetStatics();
        _backend.Dispose();
    }

    [Fact]
    public void RequestsQueuedBeforeInitialize_GoFirst_AndRepliesRunOnTheMainThreadInALaterFrame()
    {
        // Start the gateway afresh in the running game, so that requests can be made before it starts.
        Gateway.ResetStatics();
        Gateway.Endpoint = _backend.Url;
        Gateway.Send("event", new OrderedDictionary<string, object?> { ["_name"] = "Session" }, null);
        Gateway.Send("event", new OrderedDictionary<string, object?> { ["_name"] = "Queued" }, null);
        OrderedDictionary<string, object?>? reply = null;
        var replyThread = 0;
        var replyFrame = -1;
        Gateway.Send("session", new OrderedDictionary<string, object?> { ["time"] = "stale" }, r =>
        {
            reply = r;
            replyThread = Environment.CurrentManagedThreadId;
            replyFrame = Time.frameCount;
        });
        Assert.Equal(ConnectionStatus.Uninitialized, Gateway.Status);

        var initAt = -1f;
        Gateway.Initialize(() => initAt = Time.time);
        Assert.True(GatewayPolling.Wait(() => _backend.Stats.Route("session") == 1), "the queued requests reach the back end without a frame");
        Assert.Equal(ConnectionStatus.Connected, Gateway.Status);
        Assert.True(GatewayPolling.Wait(() => Gateway.RepliesTaken == 1), "the reply reaches the gateway");
        Assert.Null(reply);
        Assert.Equal(-1f, initAt);

        var before = Time.frameCount;
        Assert.True(GatewayPolling.Frames(_host, () => reply is not null));
        Assert.Equal(Environment.CurrentManagedThreadId, replyThread);
        Assert.True(replyFrame > before, "the reply runs in a frame after it arrived");
        Assert.True(initAt >= 0 && initAt < 1, "the start-up callback runs the frame after the open, not at the fallback: " + initAt);
        Assert.Equal(false, reply!["match"]);
        Assert.Equal(0L, reply["_callback"]);
        Assert.Equal(GatewayBackend.TypeDataTime, ((OrderedDictionary<string, object?>)reply["data"]!)["time"]);

        Gateway.Send("event", new OrderedDictionary<string, object?> { ["_name"] = "Connected" }, null);
        Assert.True(GatewayPolling.Wait(() => _backend.Stats.Route("event") == 3), "while connected a request goes out at once, without a frame");
        Assert.Equal(["Session", "Queued", "Connected"], _backend.EventNames());
    }

    [Fact]
    public void Send_MarksTheCallersDictionary_AndCountsIdsOnlyForCallbacks()
    {
        Gateway.ResetStatics();
        var first = new OrderedDictionary<string, object?> { ["route"] = "caller's", ["a"] = 1 };
        var plain = new OrderedDictionary<string, object?>();
        var second = new OrderedDictionary<string, object?>();

        Gateway.Send("session", first, _ => { });
        Gateway.Send("event", plain, null);
        Gateway.Send("bucketTestJoin", second, _ => { });

        Assert.Equal("{\"route\":\"session\",\"a\":1,\"_callback\":0}", Json.Serialize(first));
        Assert.Equal("{\"route\":\"event\"}", Json.Serialize(plain));
        Assert.Equal(1, second["_callback"]);
    }

    [Fact]
    public void WithoutABackEnd_InitializeCallsBackInTheNextFrame_AndASecondCallAtOnce()
    {
        Gateway.ResetStatics();
        var calls = 0;
        Gateway.Initialize(() => calls++);
        Assert.Equal(ConnectionStatus.Disconnected, Gateway.Status);
        Assert.NotNull(Scene.Find("API Gateway"));

        Assert.Equal(0, calls);
        _host.Frame();
        Assert.Equal(1, calls);
        _host.Step(3);
        Assert.Equal(1, calls);

        var again = 0;
        Gateway.Initialize(() => again++);
        Assert.Equal(1, again);
        Assert.Equal(0, _backend.Stats.Connections);
    }

    [Fact]
    public void StartUp_ConnectsTheConfiguredBackEnd_AndDestroyingTheGatewayObjectClosesForGood()
    {
        _host.Dispose();
        _host = GameScene.Headless(new HeadlessOptions { ResetStatics = () => Gateway.Endpoint = _backend.Url });
        Assert.True(GatewayPolling.Frames(_host, () => Gateway.Status == ConnectionStatus.Connected));
        Assert.True(GatewayPolling.Frames(_host, () => Game.Ready));

        SceneObject.Destroy(Scene.Find("API Gateway"));
        _host.Frame();

        Assert.Equal(ConnectionStatus.Destroyed, Gateway.Status);
        Assert.Contains("Closing Socket", _host.Logs.Select(l => l.message));
        Assert.True(GatewayPolling.Wait(() => _backend.Stats.OpenConnections == 0), "the back end sees the connection close");
        // Once the gateway has taken the close, a reconnection would already be under way (status Connecting).
        Assert.True(GatewayPolling.Wait(() => Gateway.ClosesTaken == 1), "the gateway takes the close");
        Gateway.Send("event", null, null);
        Assert.Equal(ConnectionStatus.Destroyed, Gateway.Status);
        Assert.Equal(1, _backend.Stats.Connections);
        // Analytics' own session events went out while connected; nothing sent after the destruction did.
        Assert.Equal(["Session", "SessionEnd"], _backend.EventNames());
    }
}
