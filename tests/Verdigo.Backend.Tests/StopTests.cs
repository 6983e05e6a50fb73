using System.Net.WebSockets;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Verdigo.Backend.Tests;

/// <summary>The back end stopped from outside while clients send: politely (SIGTERM) and not at all politely (kill -9).</summary>
public sealed class StopTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "verdigo-stop-" + Guid.NewGuid().ToString("N"));

    public StopTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(TypeData, TestBackend.TypeDataText);
    }

    private string TypeData => Path.Combine(_dir, "typeData.json");

    private string Database => Path.Combine(_dir, "backend.db");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task KilledMidLoad_TheDatabaseIsIntact_AndHoldsEveryAcknowledgedBatch()
    {
        using var backend = new BackendProcess(TypeData, Database);
        const int clients = 20;
        var acknowledged = new int[clients];
        Array.Fill(acknowledged, -1);
        using var stop = new CancellationTokenSource();
        var senders = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            try
            {
                using var client = await TestClient.ConnectAsync(backend.GatewayUrl);
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    await client.SendAsync(LoadRun.Event(c, i));
                    if (i % 50 != 49) continue;
                    // A join is confirmed only once committed, and it is queued after this client's events so far.
                    await client.SendAsync("{\"userId\":\"u" + c + "\",\"session\":" + c + ",\"bucket_test\":1,\"bucket\":" + i + ",\"route\":\"bucketTestJoin\",\"_callback\":" + i + "}");
                    var reply = await client.ReceiveAsync();
                    Assert.Equal(true, reply["joined"]);
                    acknowledged[c] = i;
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or Xunit.Sdk.XunitException)
            {
                // The server is gone.
            }
        })).ToArray();

        // Mid-load: once most clients have had a batch confirmed, while all of them are still sending.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (acknowledged.Count(a => a >= 0) < clients / 2 && DateTime.UtcNow < deadline) await Task.Delay(50);
        await Task.Delay(TimeSpan.FromSeconds(0.5));
        backend.Signal("KILL");
        Assert.NotNull(backend.WaitForExit(TimeSpan.FromSeconds(10)));
        await stop.CancelAsync();
        await Task.WhenAll(senders);
        Assert.True(acknowledged.Count(a => a >= 0) >= clients / 2, "batches were confirmed before the kill");

        using var db = new SqliteConnection("Data Source=" + Database + ";Pooling=False");
        db.Open();
        Assert.Equal("ok", Scalar(db, "PRAGMA integrity_check"));
        for (var c = 0; c < clients; c++)
        {
            // Every event up to the last confirmed join of its client, each once.
            var stored = Scalar(db, "SELECT COUNT(DISTINCT record) FROM events WHERE user_id = 'u" + c + "' AND CAST(json_extract(record, '$._seq') AS INTEGER) <= " + acknowledged[c]);
            Assert.Equal((long)acknowledged[c] + 1, stored);
        }
    }

    [Fact]
    public async Task Sigterm_StopsTaking_StoresEverythingItRead_AndExitsCleanly()
    {
        using var backend = new BackendProcess(TypeData, Database);
        const int clients = 10;
        var sent = new int[clients];
        var senders = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(backend.GatewayUrl, CancellationToken.None);
            // Reading alongside, so that the server's close is seen and answered, as the game's client does.
            var closed = Task.Run(async () =>
            {
                var buffer = new byte[1024];
                while ((await socket.ReceiveAsync(buffer, CancellationToken.None)).MessageType != WebSocketMessageType.Close)
                {
                }
            });
            try
            {
                while (!closed.IsCompleted)
                {
                    await socket.SendAsync(Encoding.UTF8.GetBytes(LoadRun.Event(c, sent[c])), WebSocketMessageType.Text, true, CancellationToken.None);
                    // Bursts with pauses: a busy game's pace rather than a flood the writer could not clear before the stop.
                    if (++sent[c] % 20 == 0) await Task.Delay(10);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException)
            {
                // Sent after the close arrived: refused by the client itself, so not counted.
            }
            await closed;
            Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, socket.CloseStatus);
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        })).ToArray();

        await Task.Delay(TimeSpan.FromSeconds(1));
        backend.Signal("TERM");
        Assert.Equal(0, backend.WaitForExit(TimeSpan.FromSeconds(30)));
        await Task.WhenAll(senders);

        using var db = new SqliteConnection("Data Source=" + Database + ";Pooling=False");
        db.Open();
        Assert.Equal("ok", Scalar(db, "PRAGMA integrity_check"));
        Assert.True(sent.Sum() > 0);
        Assert.Equal((long)sent.Sum(), Scalar(db, "SELECT COUNT(DISTINCT record) FROM events"));
        Assert.Equal((long)sent.Sum(), Scalar(db, "SELECT COUNT(*) FROM events"));
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        var value = command.ExecuteScalar();
        return value is long or string ? value : Convert.ToInt64(value);
    }
}
