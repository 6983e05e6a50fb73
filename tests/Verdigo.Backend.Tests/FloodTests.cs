using Microsoft.Data.Sqlite;

namespace Verdigo.Backend.Tests;

/// <summary>Memory against a flood: oversized messages are read through and never queued, and the queue holds no more bytes than its bound.</summary>
public sealed class FloodTests
{
    private const long QueueBytes = 512 * 1024;

    [Fact]
    public async Task AFlood_WhileTheDatabaseIsLocked_KeepsTheQueueWithinItsBytes_AndLosesNothingOnceItFrees()
    {
        await using var backend = await TestBackend.StartAsync(adjust: o => o with { QueueBytes = QueueBytes });
        // Another writer holds the database: nothing the back end queues can be committed meanwhile.
        using var holder = new SqliteConnection("Data Source=" + backend.DatabasePath + ";Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }

        // Megabyte messages, as the flood sends them, are dropped as they stream in.
        var megabyte = "{\"route\":\"event\",\"_name\":\"flood\",\"pad\":\"" + new string('x', 1024 * 1024) + "\"}";
        using (var flood = await backend.ConnectAsync())
        {
            for (var i = 0; i < 20; i++) await flood.SendAsync(megabyte);
            await flood.SyncAsync();
        }
        Assert.Equal(20, backend.Server.Stats.Dropped(DropReason.Oversized));

        // Events the back end takes, far more than the queue holds: it stops reading until the database frees.
        const int events = 600;
        var pad = new string('y', 8000);
        using var sender = await backend.ConnectAsync();
        var sending = Task.Run(async () =>
        {
            for (var i = 0; i < events; i++) await sender.SendAsync("{\"route\":\"event\",\"_name\":\"e" + i + "\",\"pad\":\"" + pad + "\"}");
        });
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (backend.Server.Stats.QueueBytes.Now < QueueBytes - 20_000 && DateTime.UtcNow < deadline) await Task.Delay(10);
        var (now, peak, limit) = backend.Server.Stats.QueueBytes;
        Assert.True(now >= QueueBytes - 20_000, "the queue filled up to its bound (holds " + now + " bytes)");
        Assert.Equal(QueueBytes, limit);
        Assert.True(peak <= QueueBytes, "the queue never held more than its " + QueueBytes + " bytes, but " + peak);

        // A well-behaved client is answered meanwhile: "session" waits on nothing.
        using (var player = await backend.ConnectAsync())
        {
            Assert.Equal(true, (await player.SessionAsync("2026-01-01T00:00:00Z", 1))["match"]);
        }

        using (var rollback = holder.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }
        await sending;
        await sender.SyncAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(events, backend.Rows(RecordTables.Events).Count);
        Assert.True(backend.Server.Stats.QueueBytes.Peak <= QueueBytes, "the bound held to the end");
        Assert.Equal(0, backend.Server.Stats.Dropped(DropReason.NotStored));
    }
}
