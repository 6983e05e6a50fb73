using Verdigo.Engine;

namespace Verdigo.Tests.Services;

/// <summary>Error reports as the back end receives them, from a game whose wall clock the test moves.</summary>
[Collection("Game")]
public sealed class ErrorReportingTests : IDisposable
{
    private readonly RecordingServer _server = new();
    private readonly ManualClock _clock = new(new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc));
    private readonly HeadlessHost _host;

    public ErrorReportingTests()
    {
        _host = GameScene.Headless(new HeadlessOptions { Clock = _clock, ResetStatics = () => Gateway.Endpoint = _server.Url });
        Assert.True(GatewayPolling.Frames(_host, () => Game.Ready));
        Assert.Empty(_host.Messages(LogType.Error));
    }

    public void Dispose()
    {
        _host.Dispose();
        Gateway.ResetStatics();
        _server.Dispose();
    }

    public sealed class TestMachine : MonoStateMachine
    {
        public sealed class StateIdle : MonoState<TestMachine>
        {
        }
    }

    private List<OrderedDictionary<string, object?>> Reports()
    {
        _server.Flush(_host);
        return _server.On("error");
    }

    [Fact]
    public void OneErrorAMinute_RepeatsOnlyAfterAnotherError_AndOnlyErrorsAndExceptions()
    {
        (double after, LogType type, string condition, bool reported)[] timeline =
        [
            (0, LogType.Error, "A", true),
            (30, LogType.Error, "B", false), // within the minute
            (31, LogType.Error, "B", true), // 61 s after A
            (120, LogType.Error, "B", false), // the same error again...
            (19, LogType.Error, "C", false), // ...still restarted the minute
            (101, LogType.Error, "A", true),
            (120, LogType.Error, "B", true), // a different error came in between
            (61, LogType.Exception, "B", true), // another kind is another error
            (61, LogType.Assert, "D", false),
            (0, LogType.Warning, "E", false),
            (0, LogType.Log, "F", false),
        ];
        foreach (var (after, type, condition, _) in timeline)
        {
            _clock.Advance(after);
            Log.Write(type, condition, "at Somewhere()");
        }

        var reports = Reports();
        Assert.Equal(timeline.Where(s => s.reported).Select(s => s.type + " " + s.condition),
            reports.Select(r => r["type"] + " " + r["condition"]));
    }

    [Fact]
    public void AtMostElevenReportsARun()
    {
        for (var i = 0; i < 13; i++)
        {
            _clock.Advance(61);
            Log.Error("failure " + i);
        }
        Assert.Equal(Enumerable.Range(0, 11).Select(i => "failure " + i), Reports().Select(r => (string?)r["condition"]));
    }

    [Fact]
    public void TheReport_DescribesDeviceUserStateSaveAndHistory_WithoutASecret()
    {
        var holder = new SceneObject("Machine Holder");
        holder.AddComponent<TestMachine>().toState<TestMachine.StateIdle>();
        var idle = new SceneObject("Idle Holder");
        idle.AddComponent<TestMachine>();
        var hidden = new SceneObject("Hidden Holder");
        hidden.AddComponent<TestMachine>().toState<TestMachine.StateIdle>();
        hidden.SetActive(false);

        var salt = Deployment.StoreSalt;
        var key = Deployment.AttributionApiKey;
        Assert.NotEmpty(salt);
        Assert.NotEmpty(key);
        for (var i = 0; i < 14; i++) Log.Info("line " + i);
        Log.Warning("signed with " + salt);
        _clock.Advance(61);
        var save = Json.Serialize(Game.Me!.raw);
        Log.Write(LogType.Error, "attribution refused " + key, "at Attribution.Start()");

        var report = Assert.Single(Reports());
        Assert.Equal(
        [
            "condition", "stackTrace", "type",
            "_battery", "_batteryStatus", "_deviceModel", "_deviceName", "_deviceType", "_operatingSystem", "_memory",
            "_version", "_subVersion", "_build", "_userId", "_appTime", "_localTime", "_game", "_session",
            "stateMachines", "saveFile", "logHistory", "route",
        ], report.Keys);
        Assert.Equal("attribution refused " + ErrorReporting.Redacted, report["condition"]);
        Assert.Equal("at Attribution.Start()", report["stackTrace"]);
        Assert.Equal("Error", report["type"]);
        Assert.Equal(Authentication.UserId, report["_userId"]);
        Assert.Equal(1L, report["_session"]);
        Assert.Equal("verdigo", report["_game"]);
        Assert.Equal(Helpers.UnixSystemTime, Convert.ToDouble(report["_localTime"]));

        // The game scene's own machines are listed too; the two test machines must be there with their states.
        var machines = Json.ParseObject((string)report["stateMachines"]!);
        Assert.Equal("StateIdle", machines["Machine Holder:TestMachine:Machine Holder (TestMachine)"]);
        Assert.Equal("none", machines["Idle Holder:TestMachine:Idle Holder (TestMachine)"]);
        Assert.Equal(save, report["saveFile"]);
        string[] history = [.. Enumerable.Range(5, 9).Select(i => "line " + i), "signed with " + ErrorReporting.Redacted];
        Assert.Equal(Json.Serialize(history.ToList()), report["logHistory"]);

        Assert.DoesNotContain(_server.Texts, t => t.Contains(salt, StringComparison.Ordinal) || t.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void LinesFromAnotherThread_AreTakenOnTheMainThread()
    {
        _clock.Advance(61);
        var socketThread = new Thread(() =>
        {
            Log.Warning("Socket Error reset by peer");
            Log.Error("socket failure");
        });
        socketThread.Start();
        socketThread.Join();
        _server.RoundTrip();
        Assert.Empty(_server.On("error"));

        var report = Assert.Single(Reports());
        Assert.Equal("socket failure", report["condition"]);
        Assert.EndsWith("\"Socket Error reset by peer\"]", (string)report["logHistory"]!);
    }

    [Fact]
    public void GetHierarchy_NamesTheTree_WithLeavesAsEmptyText()
    {
        var scene = ErrorReporting.GetHierarchy();
        Assert.Equal(Scene.RootObjects.Select(o => o.name), scene.Keys);
        Assert.Equal("{\"Swivel\":{\"Main Camera\":\"\"}}", Json.Serialize(scene["Camera Rig"]));
        Assert.Equal("", scene["Ground"]);

        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.transform.SetParent(root.transform);
        new SceneObject("A1").transform.SetParent(a.transform);
        new SceneObject("B").transform.SetParent(root.transform);
        Assert.Equal("{\"A\":{\"A1\":\"\"},\"B\":\"\"}", Json.Serialize(ErrorReporting.GetHierarchy(root.transform)));
    }
}
