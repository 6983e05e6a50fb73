using System.Diagnostics;
using Verdigo.Engine;

namespace Verdigo.Tests.Services;

/// <summary>The gateway when the back end is not there: at start-up for a while, or for a whole run.</summary>
[Collection("Game")]
public sealed class GatewayOfflineTests : IDisposable
{
    private readonly TempFolder _data = new();
    private HeadlessHost? _host;
    private GatewayBackend? _backend;

    public void Dispose()
    {
        _host?.Dispose();
        Gateway.ResetStatics();
        _backend?.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void BackOff_DoublesFromAQuarterSecond_UpToHalfAMinute_Spread()
    {
        Gateway.ResetStatics();
        for (var closes = 1; closes <= 12; closes++)
        {
            var plain = Math.Min(30, 0.25 * Math.Pow(2, closes - 1));
            var waits = Enumerable.Range(0, 50).Select(_ => Gateway.BackOff(closes).TotalSeconds).ToList();
            Assert.All(waits, w => Assert.InRange(w, plain * 0.75, Math.Min(30, plain * 1.25)));
            Assert.True(waits.Distinct().Count() > 1, "waits are spread, not all alike, after close " + closes);
        }
    }

    [Fact]
    public void BackOff_DrawsFromTheSeededRandomSource()
    {
        List<double> Waits(int seed)
        {
            Gateway.ResetStatics();
            RandomSource.Seed(seed);
            return Enumerable.Range(1, 8).Select(closes => Gateway.BackOff(closes).TotalSeconds).ToList();
        }

        Assert.Equal(Waits(7), Waits(7));
        Assert.NotEqual(Waits(7), Waits(8));
    }

    [Fact]
    public void AnOutageOfThreeSecondsAtStartUp_IsRiddenOut_AndLosesNoEvent()
    {
        var port = GatewayBackend.FreePort();
        _host = Start(GatewayBackend.UrlFor(port));
        var clock = Stopwatch.StartNew();
        for (var level = 1; level <= 3; level++)
        {
            BigData.LogEvent("LevelStart", new OrderedDictionary<string, object?> { ["level"] = level });
            _host.Frame();
        }
        while (clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            _host.Frame();
            Thread.Sleep(10);
        }
        Assert.NotEqual(ConnectionStatus.Connected, Gateway.Status);

        _backend = new GatewayBackend(port);

        Assert.True(GatewayPolling.Frames(_host, () => Gateway.Status == ConnectionStatus.Connected, seconds: 15), "the gateway connects once the back end is up");
        BigData.LogEvent("AfterTheOutage", null);
        Assert.True(GatewayPolling.Frames(_host, () => _backend.EventNames().Contains("AfterTheOutage")));
        var names = _backend.EventNames();
        Assert.Equal("Session", names[0]);
        Assert.Equal(["LevelStart", "LevelStart", "LevelStart", "AfterTheOutage"], names.Where(n => n is "LevelStart" or "AfterTheOutage"));
        Assert.Equal([1L, 2L, 3L], _backend.Events().Where(e => (string?)e["_name"] == "LevelStart").Select(e => e["level"]));
    }

    [Fact]
    public void ABackEndDownForAWholeRun_GetsThatRunsEvents_InOrder_WithTheirStamps_AtTheNextRun()
    {
        var port = GatewayBackend.FreePort();
        _host = Start(GatewayBackend.UrlFor(port));
        BigData.LogEvent("First", null);
        BigData.LogEvent("Second", null);
        Gateway.Send("session", new OrderedDictionary<string, object?> { ["time"] = "x" }, _ => { });
        _host.Step(0.5);
        _host.Dispose();
        Assert.True(File.Exists(Path.Combine(_data.Path, OfflineQueue.FileName)), "what waited is on disk after the run");
        // A request with a callback does not outlive its run.
        Assert.DoesNotContain(OfflineQueue.Load().Messages, m => m.Contains("\"_callback\"", StringComparison.Ordinal));

        _backend = new GatewayBackend(port);
        _host = Start(GatewayBackend.UrlFor(port));
        Assert.True(GatewayPolling.Frames(_host, () => _backend.EventNames().Count(n => n == "Session") == 2), "both runs' session events arrive");
        _host.Frame();

        var events = _backend.Events();
        var firstRun = events.TakeWhile(e => Convert.ToInt64(e["_session"]) == 1).ToList();
        Assert.Equal(["Session", "First", "Second", "SessionEnd"], firstRun.Select(e => e["_name"]));
        Assert.Equal([0L, 1L, 2L, 3L], firstRun.Select(e => e["_seq"]));
        Assert.Equal("Session", events[firstRun.Count]["_name"]);
        Assert.Equal(2L, events[firstRun.Count]["_session"]);
        Assert.Equal(0L, events[firstRun.Count]["_seq"]);
        Assert.True(GatewayPolling.Wait(() => !File.Exists(Path.Combine(_data.Path, OfflineQueue.FileName))), "the queue file goes once sent");
    }

    [Theory]
    [InlineData(1005, 10, 1000)] // the count bound
    [InlineData(600, 2000, 513)] // the size bound: 513 messages of 2,041 bytes fit in a megabyte
    [InlineData(3, 10, 3)]
    public void TheOfflineQueue_KeepsTheNewest_WithinAThousandMessagesAndAMegabyte(int sent, int padding, int kept)
    {
        _host = Start(GatewayBackend.UrlFor(GatewayBackend.FreePort()));
        // A gateway of this run that has queued nothing yet, so that only these messages count.
        Gateway.ResetStatics();
        Gateway.Endpoint = GatewayBackend.UrlFor(GatewayBackend.FreePort());
        File.Delete(OfflineQueue.FilePath);
        var pad = new string('p', padding);
        for (var i = 0; i < sent; i++) Gateway.Send("event", new OrderedDictionary<string, object?> { ["_name"] = "e" + i, ["pad"] = pad }, null);
        _host.Step(1.5);

        var (messages, dropped, _) = OfflineQueue.Load();
        Assert.Equal(Enumerable.Range(sent - kept, kept).Select(i => "e" + i), messages.Select(m => Json.ParseObject(m)["_name"]));
        Assert.Equal(sent - kept, dropped);
        Assert.Equal(sent - kept, Gateway.OfflineDropped);
        Assert.True(messages.Sum(m => m.Length) <= OfflineQueue.MaxBytes);
    }

    private HeadlessHost Start(string url) =>
        GameScene.Headless(new HeadlessOptions { DataDir = _data.Path, ResetStatics = () => Gateway.Endpoint = url });
}
