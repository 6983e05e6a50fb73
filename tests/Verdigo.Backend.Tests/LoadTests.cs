/*
 * Puts the shared LoadRun load on a back end that stores to SQLite and on one that stores to
 * PostgreSQL, then compares the stored rows with what was sent. RunAsync has to finish before
 * CheckStored, whose counts assume that each client has sent all its events. A further test runs
 * two back ends on one PostgreSQL database and checks that their rows do not share ids.
 */
namespace Verdigo.Backend.Tests;

public sealed class SqliteLoadTests
{
    [Fact]
    public async Task ManyClients_EveryEventStoredOnce_NoConnectionDropped_AndStatsAnswering()
    {
        // A short keep-alive, so that a connection waiting on the writer would be dropped if waiting counted as silence.
        await using var backend = await TestBackend.StartAsync(keepAlive: LoadRun.KeepAlive, queueCapacity: 512);

        var answers = await LoadRun.RunAsync(backend, clients: 200, events: 1000);

        // The client and event numbers must repeat those given to RunAsync: 200 × 1000 events and
        // client 0's lone-surrogate event make 200,001 rows.
        LoadRun.CheckStored(backend, 200, 1000);
        Assert.True(answers > 0, "/stats answered during the load");
        Assert.True(backend.Server.Stats.Batches > 1, "records are committed in batches");
        Assert.Equal(0L, backend.Server.Stats.Dropped(DropReason.NotStored));
    }
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresLoadTests(PostgresClusterFixture postgres)
{
    [PostgresFact]
    public async Task ManyClients_EveryEventStoredOnce_NoConnectionDropped_AndStatsAnswering()
    {
        await using var backend = await TestBackend.StartAsync(keepAlive: LoadRun.KeepAlive, postgres: postgres.Cluster.CreateDatabase(), queueCapacity: 512);

        var answers = await LoadRun.RunAsync(backend, clients: 100, events: 1000);

        LoadRun.CheckStored(backend, 100, 1000);
        Assert.True(answers > 0, "/stats answered during the load");
        Assert.Equal(0L, backend.Server.Stats.Dropped(DropReason.NotStored));
    }

    [PostgresFact]
    public async Task TwoBackEnds_ShareOneDatabase_WithUniqueIds()
    {
        var database = postgres.Cluster.CreateDatabase();
        // Both make the schema at once: neither may fail on the other's tables.
        var starting = new[] { TestBackend.StartAsync(postgres: database), TestBackend.StartAsync(postgres: database) };
        await using var first = await starting[0];
        await using var second = await starting[1];

        await Task.WhenAll(Send(first, 0), Send(second, 1));

        var rows = first.Rows(RecordTables.Events);
        second.Rows(RecordTables.Events);
        // The counts below come from this last read, made after both back ends have been asked for
        // their rows.
        rows = first.Rows(RecordTables.Events);
        Assert.Equal(400, rows.Count);
        Assert.Equal(400, rows.Select(r => r["id"]).Distinct().Count());
        Assert.Equal(200, rows.Count(r => (string?)r["user_id"] == "u0"));

        // Both senders use sequence numbers 0 to 199, so only the user number tells their events
        // apart.
        static async Task Send(TestBackend backend, int user)
        {
            using var client = await backend.ConnectAsync();
            for (var i = 0; i < 200; i++) await client.SendAsync(LoadRun.Event(user, i));
            await client.SyncAsync();
        }
    }
}
