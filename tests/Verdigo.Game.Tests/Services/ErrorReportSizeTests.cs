using Verdigo.Engine;

namespace Verdigo.Tests.Services;

[Collection("Game")]
public sealed class ErrorReportSizeTests
{
    public static TheoryData<int, int, int, int, string[]> Cases => new()
    {
        // save file characters, state machines, history line length, condition length → parts left out
        { 100, 0, 10, 10, [] },
        { 25_000, 0, 10, 10, ["stateMachines", "saveFile"] },
        { 15_000, 20, 10, 10, ["stateMachines"] },
        { 100, 0, 2_500, 10, ["stateMachines", "saveFile", "logHistory"] },
        { 100, 0, 10, 25_000, ["stateMachines", "saveFile", "logHistory"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ALongReport_LeavesOutStateMachinesThenSaveFileThenHistory(int save, int machines, int line, int condition, string[] removed)
    {
        using var server = new RecordingServer();
        using var host = GameScene.Headless(new HeadlessOptions
        {
            // Start-up's own lines are a day past the throttle's start, so the first error is reported.
            ResetStatics = () => Gateway.Endpoint = server.Url,
        });
        Assert.True(GatewayPolling.Frames(host, () => Game.Ready));

        Game.Me!.defaultRow!["blob"] = new string('s', save);
        for (var i = 0; i < machines; i++)
        {
            var holder = new SceneObject("machine " + i + new string('m', 200));
            holder.AddComponent<ErrorReportingTests.TestMachine>();
        }
        for (var i = 0; i < ErrorReporting.HistoryLength; i++) Log.Info(i + new string('h', line));
        var conditionText = new string('c', condition);
        // A short stack of its own: the test runner's would make the sizes depend on the runner.
        Log.Write(LogType.Error, conditionText, "at Test()");

        server.Flush(host);
        var report = Assert.Single(server.On("error"));
        string[] optional = ["stateMachines", "saveFile", "logHistory"];
        Assert.Equal(optional.Except(removed), optional.Where(report.ContainsKey));
        Assert.Equal(conditionText, report["condition"]);
        if (removed.Length < optional.Length)
        {
            Assert.True(Json.Serialize(report).Length <= ErrorReporting.MaxReportLength + "\"route\":\"error\",".Length,
                "a report that could be cut fits the cap");
        }
    }
}
