using System.Data.Common;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Verdigo.Engine;

namespace Verdigo.Backend.Tests;

/// <summary>
/// Many game clients at once against one back end: each sends its events as fast as the server takes them,
/// then a "session" request whose reply shows the connection survived, while /stats is asked over and over.
/// </summary>
public static class LoadRun
{
    /// <summary>
    /// The keep-alive of a loaded back end: its silence limit (8 s) is well under the writer's waits under this load,
    /// which run to many seconds, yet over the time a loaded test host can leave a just-connected client unscheduled
    /// before its first send (over 3 s was seen), which a 1 s keep-alive's 3 s limit took for silence.
    /// </summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(4);

    /// <summary>An event whose name holds a lone surrogate, as the game's writer sends a broken string.</summary>
    public const string LoneSurrogate = """{"_name":"odd\ud800name","_userId":"lone","_session":1,"_seq":0,"route":"event"}""";

    public static string Event(int client, int seq) =>
        "{\"level\":" + seq % 40 + ",\"_name\":\"LevelStart\",\"_userId\":\"u" + client + "\",\"_appTime\":" + seq * 0.5 +
        ",\"_localTime\":" + (1767225600 + seq) + ",\"_seq\":" + seq + ",\"_game\":\"verdigo\",\"_session\":" + client + ",\"route\":\"event\"}";

    /// <summary>Runs the load and checks what the server says while it runs; returns how many /stats answers came during it.</summary>
    public static async Task<int> RunAsync(TestBackend backend, int clients, int events)
    {
        using var stop = new CancellationTokenSource();
        var statsAnswers = 0;
        var statsLoop = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Each answer is bounded by the client's own timeout; failing to answer fails the run.
                var stats = await backend.StatsAsync();
                Assert.IsType<OrderedDictionary<string, object?>>(stats["writer"]);
                Interlocked.Increment(ref statsAnswers);
                await Task.Delay(20);
            }
        });

        var senders = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            using var client = await backend.ConnectAsync();
            for (var i = 0; i < events; i++) await client.SendAsync(Event(c, i));
            if (c == 0) await client.SendAsync(LoneSurrogate);
            // The reply comes in order after every event, on the same connection: nothing was dropped under it.
            await client.SyncAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(WebSocketState.Open, client.State);
        })).ToArray();

        await Task.WhenAll(senders);
        await stop.CancelAsync();
        await statsLoop;
        Assert.Equal(clients, backend.Server.Stats.Connections);
        return statsAnswers;
    }

    /// <summary>Checks the events table holds each event of the run exactly once, and the lone surrogate as it was sent.</summary>
    public static void CheckStored(TestBackend backend, int clients, int events)
    {
        backend.Server.FlushAsync().GetAwaiter().GetResult();
        using var db = backend.OpenDatabase();
        Assert.Equal((long)clients * events + 1, Scalar(db, "SELECT COUNT(*) FROM events"));
        Assert.Equal((long)clients * events + 1, Scalar(db, "SELECT COUNT(DISTINCT record) FROM events"));
        Assert.Equal((long)clients, Scalar(db, "SELECT COUNT(DISTINCT user_id) FROM events WHERE name = 'LevelStart'"));
        Assert.Equal((long)clients * events + 1, Scalar(db, "SELECT COUNT(DISTINCT id) FROM events"));
        Assert.Equal((long)clients * events + 1, backend.Server.Stats.RowsWritten);

        using var command = db.CreateCommand();
        command.CommandText = "SELECT record, name FROM events WHERE user_id = 'lone'";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(LoneSurrogate, reader.GetString(0));
        Assert.Equal("odd\uFFFDname", reader.GetString(1));
    }

    private static long Scalar(DbConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }
}
