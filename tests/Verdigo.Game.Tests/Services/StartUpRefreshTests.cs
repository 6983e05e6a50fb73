using System.Diagnostics;
using Verdigo.Engine;
using Verdigo.Tests.Store;

namespace Verdigo.Tests.Services;

/// <summary>The type-data refresh of start-up against the real back end, a silent one and none at all.</summary>
[Collection("Game")]
public sealed class StartUpRefreshTests : IDisposable
{
    private static readonly string ServerTypeData = TypeData.TypeDataKit.Complete(
        "{\"time\":\"server-2\",\"data\":{\"settings\":{\"1\":{\"name\":\"MovementScalar\",\"value\":4.5}},\"server_only\":{\"1\":{}}}}");

    private readonly string _dir = StoreKit.NewTempDir();
    private (string time, bool serverTable, float speed, float at)? _atReady;

    public void Dispose() => Directory.Delete(_dir, true);

    private string CachePath => Path.Combine(_dir, "typeDataCache.json");

    private HeadlessHost Start(string? endpoint, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork, bool connect = true)
    {
        _atReady = null;
        var host = GameScene.Headless(new HeadlessOptions
        {
            DataDir = _dir,
            Reachability = reachability,
            ResetStatics = () =>
            {
                Gateway.Endpoint = endpoint;
                Game.OnReady += () => _atReady = (TypeDataLoader.Time, TypeSelect.Exists("server_only"), Settings.MovementScalar, Time.time);
            },
        });
        if (endpoint is not null && connect)
        {
            // Connected before the first frame, so that game time measures the refresh and not the connect.
            Assert.True(GatewayPolling.Wait(() => Gateway.Status == ConnectionStatus.Connected), "the gateway connects");
        }
        return host;
    }

    /// <summary>Frames paced at their own length in real time, so that game time keeps up with the network.</summary>
    private static bool PacedUntil(HeadlessHost host, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.Frame();
            Thread.Sleep(16);
        }
        return true;
    }

    private static List<string> Lines(HeadlessHost host) => host.Logs.Select(l => l.message).ToList();

    [Fact]
    public void NewerDataOnTheBackEnd_IsCachedAndLoadedBeforeReady_AndTheNextStartFindsItCurrent()
    {
        using var backend = ServicesBackend.Serving(ServerTypeData);
        using (var host = Start(backend.Url))
        {
            Assert.True(PacedUntil(host, () => Game.Ready));
            var (time, serverTable, speed, at) = _atReady!.Value;
            Assert.Equal("server-2", time);
            Assert.True(serverTable, "the server's tables are loaded when OnReady is raised");
            Assert.Equal(4.5f, speed);
            Assert.True(at < 1.5f, "start-up ends by the answer, well before the 2 s timeout: " + at);
            var lines = Lines(host);
            Assert.DoesNotContain("Gateway Timeout", lines);
            var updated = lines.IndexOf("Type data has been updated");
            Assert.True(updated > lines.IndexOf("Loading Type Data") && lines.LastIndexOf("Loading Type Data") > updated
                && lines.IndexOf("Bootstrap Complete") > lines.LastIndexOf("Loading Type Data"), "stored, loaded again, then ready");
            Assert.Equal("server-2", Json.ParseObject(File.ReadAllText(CachePath))["time"]);
        }

        var cached = File.ReadAllBytes(CachePath);
        var written = File.GetLastWriteTimeUtc(CachePath);
        using (var host = Start(backend.Url))
        {
            Assert.True(PacedUntil(host, () => Game.Ready));
            var lines = Lines(host);
            Assert.Contains("Cached Type Data is Valid", lines);
            Assert.Single(lines, l => l == "Loading Type Data");
            Assert.Equal("server-2", _atReady!.Value.time);
        }
        Assert.Equal(cached, File.ReadAllBytes(CachePath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(CachePath));
        Assert.Equal(2, backend.Stats.Route("session"));
    }

    [Fact]
    public void AMatchOnTheFirstStart_LeavesTheImportedCacheAsItWas()
    {
        using var backend = new ServicesBackend();
        using var host = Start(backend.Url);
        Assert.True(PacedUntil(host, () => Game.Ready));
        var lines = Lines(host);
        Assert.Contains("Importing Embedded Type Data", lines);
        Assert.Contains("Cached Type Data is Valid", lines);
        Assert.Single(lines, l => l == "Loading Type Data");
        Assert.DoesNotContain("Gateway Timeout", lines);
        // The import copies the resource's text; the refresh would have written the reply's JSON instead.
        Assert.Equal(Resources.LoadText(TypeDataLoader.EmbeddedResource), File.ReadAllText(CachePath));
    }

    [Theory]
    // A back end that refuses the connection: the gateway's 2 s fallback asks for the refresh, which answers at once.
    [InlineData(false, NetworkReachability.ReachableViaLocalAreaNetwork, 2.0)]
    [InlineData(false, NetworkReachability.NotReachable, 1.0)]
    // A silent server holds the refresh open: a first start outside the prompt region waits 4 s for it.
    [InlineData(true, NetworkReachability.ReachableViaLocalAreaNetwork, 4.0)]
    [InlineData(true, NetworkReachability.NotReachable, 1.0)]
    public void WithoutAnAnswer_StartUpEndsByTheTimeout(bool silentServer, NetworkReachability reachability, double seconds)
    {
        using var silent = silentServer ? new RecordingServer(_ => null) : null;
        using var host = Start(silent?.Url ?? ClosedPort.Url(), reachability, connect: silent is not null);
        host.Step(seconds - 0.05);
        Assert.False(Game.Ready, "start-up waits for the refresh until the timeout");
        host.Step(0.1);
        Assert.True(Game.Ready);
        var lines = Lines(host);
        // Refused, the gateway's own 2 s fallback ends the branch before the 4 s timeout, without its line.
        if (reachability == NetworkReachability.NotReachable || silentServer)
        {
            var timeout = lines.IndexOf("Gateway Timeout");
            Assert.True(timeout >= 0 && lines.IndexOf("Bootstrap Complete") > timeout, "\"Gateway Timeout\" before \"Bootstrap Complete\"");
        }
        Assert.Single(lines, l => l == "Loading Type Data");
        if (silent is not null)
        {
            Assert.True(GatewayPolling.Wait(() => silent.On("session").Count == 1), "the refresh was asked and went unanswered");
            var asked = silent.On("session")[0];
            Assert.Equal(((long)Config.Version, (long)Config.SubVersion, (long)Config.Build, Config.GameKey, TypeDataLoader.Time),
                (asked["v"], asked["s"], asked["b"], asked["game"], asked["time"]));
        }
        host.Step(3);
        Assert.Single(Lines(host), l => l == "Bootstrap Complete");
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkReachability.NotReachable)]
    public void WithoutABackEnd_TheRefreshAnswersAtOnce_AndStartUpEndsInTheFirstFrame(NetworkReachability reachability)
    {
        using var host = Start(null, reachability);
        host.Frame();
        Assert.True(Game.Ready);
        Assert.Equal(Time.time, _atReady!.Value.at);
        var lines = Lines(host);
        Assert.DoesNotContain("Gateway Timeout", lines);
        Assert.DoesNotContain(host.Logs, l => l.type is LogType.Warning or LogType.Error);
        Assert.Single(lines, l => l == "Loading Type Data");
    }
}
