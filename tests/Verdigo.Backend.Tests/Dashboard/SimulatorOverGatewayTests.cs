using Verdigo.Backend.Dashboard;
using Verdigo.Engine;
using Verdigo.Tools.PlayerSim;

namespace Verdigo.Backend.Tests.Dashboard;

/// <summary>
/// The player simulator through the real gateway, as the README runs it, on SQLite and on PostgreSQL with two back
/// ends sharing the database: what the dashboard shows of the run is what the same players give when their records
/// are summarised without the network (the readout and retention read play time, which the two share).
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class SimulatorOverGatewayTests(PostgresClusterFixture postgres)
{
    private const string TypeData = """
        {"time":"sim-1","data":{"bucket_tests":{"1":{"id":1,"name":"Forward speed","phase":"Filling"}},
         "bucket_test_buckets":{"1":{"id":1,"name":"Control","bucket_test":1,"weight":70},"2":{"id":2,"name":"Faster","bucket_test":1,"weight":30}}}}
        """;

    private static readonly SimParameters Parameters = new()
    {
        Players = 300, Days = 9, Seed = 5, TypeDataTime = "sim-1", BucketTest = 1, ErrorChance = 0.2,
        Buckets = [new SimBucket(1, "Control", 70, BucketEffect.None), new SimBucket(2, "Faster", 30, new BucketEffect(-0.1, 0.8))],
    };

    /// <summary>The present of both sides: the back ends' clock stands still, so no day ends between the two computations.</summary>
    private readonly ManualClock _clock = new(DateTimeOffset.FromUnixTimeMilliseconds(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));

    [Fact]
    public async Task On_sqlite_the_dashboard_shows_the_simulated_players()
    {
        await using var backend = await TestBackend.StartAsync(typeData: TypeData, adjust: Unthrottled);
        await PlayAndCompareAsync(backend, [backend.Server.GatewayUrl]);
    }

    [PostgresFact]
    public async Task On_postgres_two_back_ends_sharing_the_database_add_up_to_the_same()
    {
        var database = postgres.Cluster.CreateDatabase();
        await using var first = await TestBackend.StartAsync(typeData: TypeData, postgres: database, adjust: Unthrottled);
        await using var second = await TestBackend.StartAsync(typeData: TypeData, postgres: database, adjust: Unthrottled);
        await PlayAndCompareAsync(first, [first.Server.GatewayUrl, second.Server.GatewayUrl], second);
    }

    /// <summary>A simulator is many players on a few connections: the per-connection read rate is raised for it.</summary>
    private BackendOptions Unthrottled(BackendOptions options) => options with { MessagesPerSecond = 1_000_000, Clock = _clock };

    private async Task PlayAndCompareAsync(TestBackend backend, IReadOnlyList<Uri> gateways, TestBackend? other = null)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
        var model = new PlayerModel(Parameters, now);
        // Each gateway plays its share of the players, all at once.
        var shares = gateways.Select((url, i) => GatewayPlayers.PlayAsync(url, new ShareOf(model, i, gateways.Count), Parameters.Players / gateways.Count, 4)).ToList();
        var outcomes = await Task.WhenAll(shares);
        Assert.All(outcomes, o => Assert.Equal(0, o.JoinsRefused));
        await backend.Server.FlushAsync();
        if (other is not null) await other.Server.FlushAsync();

        var summary = await DashboardClient.GetAsync(backend, "summary?range=all");
        Assert.Equal((long)Parameters.Players, summary["players"]);
        var expectedErrors = Enumerable.Range(0, Parameters.Players).Sum(p => model.Play(p).Count(m => (string)m.Body["route"]! == "error"));
        Assert.Equal((long)expectedErrors, summary["errors"]);

        using var offline = new SimulatedStore(Parameters, now);
        var typeData = Json.ParseObject(TypeData);
        var expected = ExperimentReadout.Build(await offline.Queries.BucketsAsync(0, now), typeData, new LevelProof(null), now);
        var buckets = await DashboardClient.GetAsync(backend, "buckets?range=all");
        var test = ((List<object?>)buckets["tests"]!).Cast<OrderedDictionary<string, object?>>().Single();
        var shown = ((List<object?>)test["buckets"]!).Cast<OrderedDictionary<string, object?>>().ToList();
        Assert.Equal(expected[0].Buckets.Select(b => b.Players), shown.Select(b => (long)b["players"]!));
        Assert.Equal(expected[0].Buckets.Select(b => b.Metrics.Select(m => m.Words ?? "").ToList()),
            shown.Select(b => ((List<object?>)b["metrics"]!).Cast<OrderedDictionary<string, object?>>().Select(m => m["words"] as string ?? "").ToList()));

        var cohorts = await offline.Queries.RetentionAsync(0, now);
        var retention = await DashboardClient.GetAsync(backend, "retention?range=all");
        Assert.Equal(cohorts.Select(c => c.Players + ":" + string.Join(",", c.Returned)),
            ((List<object?>)retention["cohorts"]!).Cast<OrderedDictionary<string, object?>>()
                .Select(c => c["players"] + ":" + string.Join(",", ((List<object?>)c["returned"]!).Select(r => r?.ToString() ?? ""))));
    }

    /// <summary>Every n-th player of a model, from the i-th: one gateway's share.</summary>
    private sealed class ShareOf(PlayerModel model, int first, int step) : IPlayerSource
    {
        public List<SimMessage> Play(int index) => model.Play(first + index * step);
    }
}
