using System.Net.Sockets;
using Verdigo.Engine;

namespace Verdigo.Backend.Tests;

/// <summary>
/// Acknowledgements and resends: the back end acknowledges what it has committed, and stores an event or error
/// report that arrives again (the same identity) once, over one back end or several sharing a database.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class DeliveryTests(PostgresClusterFixture postgres)
{
    private static string Event(int seq, string user = "resender") =>
        "{\"level\":1,\"_name\":\"LevelStart\",\"_userId\":\"" + user + "\",\"_localTime\":1767225600.5,\"_seq\":" + seq +
        ",\"_game\":\"verdigo\",\"_session\":3,\"route\":\"event\"}";

    private static string Report(int n) =>
        "{\"condition\":\"boom " + n + "\",\"stackTrace\":\"\",\"type\":\"Error\",\"_userId\":\"resender\",\"_localTime\":" +
        (1767225600 + n * 61) + ".25,\"_game\":\"verdigo\",\"_session\":3,\"route\":\"error\"}";

    [Fact]
    public async Task TheSessionAnswerOffersAcks_AndAnAckComesOnlyOnceEverythingBeforeItIsCommitted()
    {
        await using var backend = await TestBackend.StartAsync();
        using var client = await backend.ConnectAsync();
        Assert.Equal(true, (await client.SessionAsync("old", 1))["acks"]);
        for (var i = 0; i < 500; i++) await client.SendAsync(Event(i));
        await client.SendAsync(Report(1));
        // The session request was message 1, the events 2 to 501, the report 502.
        await client.AcknowledgedAsync(502);
        Assert.Equal(502, client.Acknowledged);

        // Read straight from the database, without waiting for the writer: an acknowledgement means committed.
        using var db = backend.OpenDatabase();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT (SELECT COUNT(*) FROM events) + (SELECT COUNT(*) FROM errors)";
        Assert.Equal(501L, Convert.ToInt64(command.ExecuteScalar()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheSameEventsAndReports_SentTwice_ToOneOrTwoBackEnds_AreStoredOnce(bool twoProcessesOnPostgres)
    {
        if (twoProcessesOnPostgres && PostgresCluster.SkipReason is not null) return;
        var database = twoProcessesOnPostgres ? postgres.Cluster.CreateDatabase() : null;
        await using var first = await TestBackend.StartAsync(postgres: database);
        await using var second = twoProcessesOnPostgres ? await TestBackend.StartAsync(postgres: database) : null;
        var messages = Enumerable.Range(0, 400).Select(i => i % 40 == 0 ? Report(i / 40) : Event(i)).ToList();
        // Without an identity: nothing tells two sends apart, so each is stored.
        messages.Add("{\"_name\":\"Anonymous\",\"route\":\"event\"}");

        // Both at once, each the whole set, as two back ends would get a game's resends after a lost connection.
        await Task.WhenAll(new[] { first, second ?? first }.Select(async backend =>
        {
            using var client = await backend.ConnectAsync();
            foreach (var m in messages) await client.SendAsync(m);
            await client.AcknowledgedAsync(messages.Count);
        }));

        var events = first.Rows(RecordTables.Events);
        Assert.Equal(390 + 2, events.Count);
        Assert.Equal(390, events.Where(e => e["name"] is "LevelStart").Select(e => Convert.ToInt64(e["seq"])).Distinct().Count());
        Assert.Equal(2, events.Count(e => e["name"] is "Anonymous"));
        var errors = first.Rows(RecordTables.Errors);
        Assert.Equal(Enumerable.Range(0, 10).Select(n => "boom " + n), errors.Select(e => (string)e["name"]!).Order());
        var ignored = first.Server.Stats.ResendsIgnored + (second?.Server.Stats.ResendsIgnored ?? 0);
        Assert.Equal(400, ignored);
    }

    [Fact]
    public async Task Stats_CountIdleAndHandshakeTimeOutDrops_AndShowTheCommitLag()
    {
        await using var backend = await TestBackend.StartAsync(keepAlive: TimeSpan.FromSeconds(0.5), handshakeTimeout: TimeSpan.FromSeconds(1));
        // A peer that opens a connection and never sends its request.
        using var silent = new TcpClient();
        await silent.ConnectAsync("127.0.0.1", backend.Server.Address.Port);
        // A peer that upgrades and then says nothing at all, not even to the pings.
        var mute = new System.Net.WebSockets.ClientWebSocket();
        mute.Options.KeepAliveInterval = TimeSpan.Zero;
        await mute.ConnectAsync(backend.Server.GatewayUrl, CancellationToken.None);

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        OrderedDictionary<string, object?> dropped;
        do
        {
            await Task.Delay(100);
            dropped = (OrderedDictionary<string, object?>)((OrderedDictionary<string, object?>)(await backend.StatsAsync())["connections"]!)["dropped"]!;
        }
        while (((long)dropped["idle"]! < 1 || (long)dropped["handshakeTimeout"]! < 1) && DateTime.UtcNow < deadline);
        Assert.Equal(1L, dropped["idle"]);
        Assert.Equal(1L, dropped["handshakeTimeout"]);
        Assert.Equal(0L, dropped["limit"]);
        mute.Dispose();

        var writer = (OrderedDictionary<string, object?>)(await backend.StatsAsync())["writer"]!;
        Assert.Equal(0L, writer["commitLag"]);
        Assert.Equal(0.0, Convert.ToDouble(writer["oldestUncommittedMs"]));
    }
}
