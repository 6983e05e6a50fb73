namespace Verdigo.Backend.Tests.Dashboard;

/// <summary>The dashboard's JSON figures over a known set of play, stored through the real gateway.</summary>
public sealed class DashboardFiguresTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync()
    {
        _backend = await TestBackend.StartAsync(typeData: """
            {"time":"t1","data":{"bucket_tests":{"1":{"id":1,"name":"Forward speed"}},
             "bucket_test_buckets":{"1":{"id":1,"name":"Control","bucket_test":1},"2":{"id":2,"name":"Faster","bucket_test":1}}}}
            """);
        await PlayedSet.SendAsync(_backend);
        await DashboardClient.WaitForEventsAsync(_backend, PlayedSet.Events);
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Funnel_counts_players_per_level_and_shows_the_drop_at_level_5()
    {
        var funnel = await DashboardClient.GetAsync(_backend, "funnel?range=all");

        var levels = ((List<object?>)funnel["levels"]!).Cast<OrderedDictionary<string, object?>>()
            .Select(l => ((long)l["level"]!, (long)l["started"]!, (long)l["finished"]!)).ToList();
        const long winners = PlayedSet.WinnersOfFiveInBucket1 + PlayedSet.WinnersOfFiveInBucket2;
        Assert.Equal([(1, 40, 40), (2, 40, 40), (3, 40, 40), (4, 40, 40), (5, 40, winners), (6, winners, winners)], levels);
        var five = ((List<object?>)funnel["levels"]!).Cast<OrderedDictionary<string, object?>>().Single(l => (long)l["level"]! == 5);
        Assert.Equal(1 - winners / 40.0, (double)five["lostShare"]!, 9);
    }

    [Fact]
    public async Task The_readout_puts_each_bucket_against_the_control_with_its_counts()
    {
        var figures = await DashboardClient.GetAsync(_backend, "buckets?range=all");

        var test = Assert.Single(((List<object?>)figures["tests"]!).Cast<OrderedDictionary<string, object?>>());
        Assert.Equal("Forward speed", test["name"]);
        Assert.Equal(1L, test["control"]);
        var buckets = ((List<object?>)test["buckets"]!).Cast<OrderedDictionary<string, object?>>().ToList();
        Assert.Equal(["Control", "Faster"], buckets.Select(b => b["name"]));
        foreach (var (bucket, winners) in new[] { (1, PlayedSet.WinnersOfFiveInBucket1), (2, PlayedSet.WinnersOfFiveInBucket2) })
        {
            var b = buckets[bucket - 1];
            var (starts, ends) = PlayedSet.Levels(bucket);
            Assert.Equal(20L, b["players"]);
            Assert.Equal(20L, b["activePlayers"]);
            var metrics = ((List<object?>)b["metrics"]!).Cast<OrderedDictionary<string, object?>>().ToDictionary(m => (string)m["metric"]!);
            Assert.Equal(1.0, Convert.ToDouble(metrics["sessionsPerPlayer"]["value"]));
            Assert.Equal(starts, metrics["levelCompletion"]["count"]);
            Assert.Equal(ends / (double)starts, Convert.ToDouble(metrics["levelCompletion"]["value"]), 9);
            // Winners of level 5 reach level 6, the others stop at 5.
            Assert.Equal(5 + winners / 20.0, Convert.ToDouble(metrics["furthestLevel"]["value"]), 9);
            // Twenty players a bucket: far too few to call anything.
            Assert.Equal(bucket == 1 ? "control" : "thin", b["verdict"]);
        }
        var faster = ((List<object?>)buckets[1]["metrics"]!).Cast<OrderedDictionary<string, object?>>().Single(m => (string)m["metric"]! == "levelCompletion");
        Assert.StartsWith("Faster: level completion \u2212", (string)faster["words"]!);
        Assert.True(Convert.ToDouble(((OrderedDictionary<string, object?>)faster["difference"]!)["estimate"]) < 0,
            "the faster bucket, with fewer winners of level 5, completes fewer of its levels than the control");
    }

    [Fact]
    public async Task Errors_are_grouped_by_message_with_counts_and_summary_totals_add_up()
    {
        var errors = await DashboardClient.GetAsync(_backend, "errors?range=all");
        var groups = ((List<object?>)errors["groups"]!).Cast<OrderedDictionary<string, object?>>()
            .ToDictionary(g => (string)g["message"]!, g => (long)g["count"]!);
        Assert.Equal(new Dictionary<string, long>
        {
            ["NullReferenceException in Swing"] = 3, ["Socket Error 1006"] = 2, ["Cannot locate ui/Missing"] = 1,
        }, groups);

        var summary = await DashboardClient.GetAsync(_backend, "summary?range=day");
        Assert.Equal("day", summary["range"]);
        Assert.Equal((long)PlayedSet.Events, summary["events"]);
        Assert.Equal(40L, summary["players"]);
        Assert.Equal(6L, summary["errors"]);
        Assert.Equal(PlayedSet.Levels(1).Starts + PlayedSet.Levels(2).Starts, summary["levelStarts"]);
    }

    [Fact]
    public async Task Ranges_count_by_receive_time_and_activity_covers_the_last_hour_by_name()
    {
        // An old event, received two days ago, counts for the week but not for the day: written as the writer writes.
        using (var store = new SqliteRecordStore(_backend.DatabasePath))
        {
            store.Write([new Record
            {
                Kind = RecordKind.Event, Text = "{}", Received = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 2 * 86400, Name = "LevelStart",
                UserId = "old-player", Level = 9,
            }]);
        }
        static long LevelNine(OrderedDictionary<string, object?> funnel) => ((List<object?>)funnel["levels"]!)
            .Cast<OrderedDictionary<string, object?>>().Where(l => (long)l["level"]! == 9).Sum(l => (long)l["started"]!);
        Assert.Equal(0, LevelNine(await DashboardClient.GetAsync(_backend, "funnel?range=day")));
        Assert.Equal(1, LevelNine(await DashboardClient.GetAsync(_backend, "funnel?range=week")));

        var activity = await DashboardClient.GetAsync(_backend, "activity");
        Assert.Equal(60, ((List<object?>)activity["minutes"]!).Count);
        var series = ((List<object?>)activity["series"]!).Cast<OrderedDictionary<string, object?>>()
            .ToDictionary(s => (string)s["name"]!, s => ((List<object?>)s["counts"]!).Sum(c => (long)c!));
        Assert.Equal(40, series["Session"]);
        Assert.Equal(PlayedSet.Levels(1).Ends + PlayedSet.Levels(2).Ends, series["LevelEnd"]);
    }

    [Theory]
    [InlineData("funnel?range=year")]
    [InlineData("summary?range=1;DROP TABLE events")]
    public async Task A_range_that_is_not_one_of_the_four_words_is_refused(string query)
    {
        using var http = new HttpClient();
        var response = await http.GetAsync(new Uri(_backend.Server.Address, DashboardClient.Api + query));
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, response.StatusCode);
        var summary = await DashboardClient.GetAsync(_backend, "summary?range=all");
        Assert.Equal((long)PlayedSet.Events, summary["events"]);
    }
}
