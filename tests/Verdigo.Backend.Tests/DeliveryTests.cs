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

    [Fact]
    public async Task AnAck_NeverCoversAMessageWhoseRecordIsNotCommitted()
    {
        Storage.FaultyStore? store = null;
        await using var backend = await TestBackend.StartAsync(adjust: o => o with { OpenStore = path => store = new Storage.FaultyStore(path) });
        using var client = await backend.ConnectAsync();
        var first = store!.HoldNext();
        await client.SendAsync(Event(0));
        await first;
        // Message 2 queues behind the held commit; message 3 needs no commit, and its answer shows both handled.
        await client.SendAsync(Event(1));
        Assert.Equal(true, (await client.SessionAsync("old", "handled"))["acks"]);
        var second = store.HoldNext();
        store.Release();
        await second;
        try
        {
            // The first commit is done and the second held: the acknowledgement stops short of message 2.
            await client.AcknowledgedAsync(1);
            Assert.Equal(1, client.Acknowledged);
        }
        finally
        {
            store.Release();
        }
        await client.AcknowledgedAsync(3);
        Assert.Equal(3, client.Acknowledged);
    }

    /// <summary>400 messages, 10 of them error reports, and one event without an identity, which each send stores anew.</summary>
    private static List<string> Resent()
    {
        var messages = Enumerable.Range(0, 400).Select(i => i % 40 == 0 ? Report(i / 40) : Event(i)).ToList();
        messages.Add("{\"_name\":\"Anonymous\",\"route\":\"event\"}");
        return messages;
    }

    /// <summary>Sends the whole set on a connection to each gateway at once, as back ends get a game's resends, until acknowledged.</summary>
    private static Task SendToEachAsync(IEnumerable<Uri> gateways, List<string> messages) => Task.WhenAll(gateways.Select(async gateway =>
    {
        using var client = await TestClient.ConnectAsync(gateway);
        foreach (var m in messages) await client.SendAsync(m);
        await client.AcknowledgedAsync(messages.Count);
    }));

    private static void AssertStoredOnce(System.Data.Common.DbConnection db)
    {
        long Scalar(string sql)
        {
            using var command = db.CreateCommand();
            command.CommandText = sql;
            return Convert.ToInt64(command.ExecuteScalar());
        }
        Assert.Equal(390, Scalar("SELECT COUNT(*) FROM events WHERE name = 'LevelStart'"));
        Assert.Equal(390, Scalar("SELECT COUNT(DISTINCT seq) FROM events WHERE name = 'LevelStart'"));
        Assert.Equal(2, Scalar("SELECT COUNT(*) FROM events WHERE name = 'Anonymous'"));
        Assert.Equal(10, Scalar("SELECT COUNT(*) FROM errors"));
        Assert.Equal(10, Scalar("SELECT COUNT(DISTINCT name) FROM errors"));
    }

    [Fact]
    public async Task TheSameEventsAndReports_SentTwice_AreStoredOnce()
    {
        await using var backend = await TestBackend.StartAsync();
        await SendToEachAsync([backend.Server.GatewayUrl, backend.Server.GatewayUrl], Resent());
        await backend.Server.FlushAsync();
        using var db = backend.OpenDatabase();
        AssertStoredOnce(db);
        Assert.Equal(400, backend.Server.Stats.ResendsIgnored);
    }

    [PostgresFact]
    public async Task TwoBackEndProcessesOnOnePostgresDatabase_GettingTheSameResends_StoreEachOnce()
    {
        var database = postgres.Cluster.CreateDatabase();
        var typeData = Path.Combine(Path.GetTempPath(), "verdigo-delivery-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(typeData, TestBackend.TypeDataText);
        try
        {
            using var first = new BackendProcess(typeData, database);
            using var second = new BackendProcess(typeData, database);
            await SendToEachAsync([first.GatewayUrl, second.GatewayUrl], Resent());
            await using var db = new Npgsql.NpgsqlConnection(database);
            await db.OpenAsync();
            AssertStoredOnce(db);
        }
        finally
        {
            File.Delete(typeData);
        }
    }

    [Fact]
    public async Task Stats_CountIdleAndHandshakeTimeOutDrops_AndShowTheCommitLag()
    {
        await using var backend = await TestBackend.StartAsync(keepAlive: TimeSpan.FromSeconds(0.5), adjust: o => o with { HandshakeTimeout = TimeSpan.FromSeconds(1) });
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
        // At least the silent peer: an HTTP client may also open a connection it then never uses.
        Assert.True((long)dropped["handshakeTimeout"]! >= 1);
        mute.Dispose();

        var writer = (OrderedDictionary<string, object?>)(await backend.StatsAsync())["writer"]!;
        Assert.Equal(0L, writer["commitLag"]);
        Assert.Equal(0.0, Convert.ToDouble(writer["oldestUncommittedMs"]));
    }
}
