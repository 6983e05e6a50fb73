using Verdigo.Engine;

namespace Verdigo.Tests.Services;

[Collection("Game")]
public sealed class BigDataTests
{
    private static readonly string[] _Stamps = ["_name", "_userId", "_appTime", "_localTime", "_seq", "_game", "_session"];

    private static readonly string[] _Device =
        ["_battery", "_batteryStatus", "_deviceModel", "_deviceName", "_deviceType", "_operatingSystem", "_memory"];

    [Fact]
    public void Events_AreStampedInOrder_NumberedFromTheSessionEvent_AndReachTheEnginesAnalytics()
    {
        using var host = GameScene.Headless();
        var session = Analytics.Events[0];
        Assert.Equal("Session", session.name);
        Assert.Equal([.. _Device, "_v", "_s", "_b", .. _Stamps, "route"], session.parameters.Keys);
        Assert.Equal(0, session.parameters["_seq"]);
        Assert.Equal(-1f, session.parameters["_battery"]);
        Assert.Equal("Unknown", session.parameters["_batteryStatus"]);
        Assert.Equal("Desktop", session.parameters["_deviceType"]);
        Assert.Equal(Platform.systemMemorySize, session.parameters["_memory"]);
        Assert.Equal(1, session.parameters["_v"]);
        Assert.Equal("event", session.parameters["route"]);

        host.Step(3);
        var seq = BigData.Seq;
        Assert.Equal(Analytics.Events.Count, seq);
        var lines = host.Logs.Count;

        // Caller keys keep their places; the stamps overwrite the ones they share and follow the rest.
        var e = new OrderedDictionary<string, object?> { ["_name"] = "caller's", ["level"] = 3, ["_seq"] = 99 };
        BigData.LogEvent("LevelStart", e);
        Assert.Equal(["_name", "level", "_seq", "_userId", "_appTime", "_localTime", "_game", "_session", "route"], e.Keys);
        Assert.Equal("LevelStart", e["_name"]);
        Assert.Equal(seq, e["_seq"]);
        Assert.Equal(Authentication.UserId, e["_userId"]);
        Assert.Equal(Time.realtimeSinceStartup, e["_appTime"]);
        Assert.Equal(Helpers.UnixSystemTime, e["_localTime"]);
        Assert.Equal("verdigo", e["_game"]);
        Assert.Equal(1, e["_session"]);
        Assert.Equal("event", e["route"]);

        BigData.LogEvent("LevelEnd", null);
        var last = Analytics.Events[^1];
        Assert.Equal("LevelEnd", last.name);
        Assert.Equal([.. _Stamps, "route"], last.parameters.Keys);
        Assert.Equal(seq + 1, last.parameters["_seq"]);
        Assert.Equal("LevelStart", Analytics.Events[^2].name);
        Assert.Equal(lines, host.Logs.Count);
    }

    [Fact]
    public void OnTheWire_TheSessionEventGoesFirst_AndTheGatewaysDestructionSendsSessionEnd()
    {
        using var server = new RecordingServer();
        using var host = GameScene.Headless(new HeadlessOptions { ResetStatics = () => Gateway.Endpoint = server.Url });
        Assert.True(GatewayPolling.Frames(host, () => Game.Ready));
        Platform.batteryLevel = 0.25f;
        BigData.LogEvent("LevelStart", new OrderedDictionary<string, object?> { ["level"] = 1 });

        SceneObject.Destroy(Scene.Find("API Gateway"));
        host.Frame();
        Assert.True(GatewayPolling.Wait(() => server.On("event").Any(m => (string?)m["_name"] == "SessionEnd")),
            "SessionEnd goes out while the gateway is still connected");

        // The record on the wire is the one the engine's analytics got.
        Assert.Equal(Json.Serialize(Analytics.Events[0].parameters), server.Texts[0]);
        var events = server.On("event");
        Assert.Equal(Enumerable.Range(0, events.Count).Select(i => (long)i), events.Select(m => (long)m["_seq"]!));
        Assert.Equal("LevelStart", events[^2]["_name"]);
        var end = events[^1];
        Assert.Equal(["_battery", .. _Stamps, "route"], end.Keys);
        Assert.Equal(0.25, end["_battery"]);
        Assert.DoesNotContain("_callback", end.Keys);
    }
}
