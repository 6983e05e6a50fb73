using System.Net.WebSockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Verdigo.Engine;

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
    public async Task Sigterm_UnderFullLoad_CommitsAndAcknowledgesEverythingRead_ClosesEachConnection_WithinTheGrace()
    {
        using var backend = new BackendProcess(TypeData, Database, ["--stop-grace", "5"]);
        const int clients = 20;
        var acknowledged = new long[clients];
        var closes = new WebSocketCloseStatus?[clients];
        var senders = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(backend.GatewayUrl, CancellationToken.None);
            // Reading alongside, as the game's client does: the acknowledgements, then the server's close.
            var reading = Task.Run(async () =>
            {
                var buffer = new byte[1024];
                while (true)
                {
                    var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    var ack = Json.ParseObject(buffer.AsSpan(0, result.Count).ToArray());
                    if (ack.GetValueOrDefault("ack") is long upTo) acknowledged[c] = Math.Max(acknowledged[c], upTo);
                }
            });
            try
            {
                // As fast as the server takes them.
                for (var i = 0; !reading.IsCompleted; i++)
                {
                    await socket.SendAsync(Encoding.UTF8.GetBytes(LoadRun.Event(c, i)), WebSocketMessageType.Text, true, CancellationToken.None);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException)
            {
            }
            await reading;
            closes[c] = socket.CloseStatus;
            try
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or IOException)
            {
                // Behind all it sent flat out, the answer can come after the server's grace ran out: it has gone.
            }
        })).ToArray();

        // /stats through the stop: it answers until the listener closes, and not again after. It is asked from before
        // the signal, so the answers during the stop come over a client that is already connected and warm.
        var statsUrl = new Uri(backend.GatewayUrl, "/stats");
        var answers = new List<(bool DuringStop, bool Answered)>();
        var stopping = false;
        // On a thread of its own with blocking calls: the flat-out senders keep the thread pool busy, and an asker
        // waiting its turn there would miss a stop that ends in half a second.
        var asker = new Thread(() =>
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            while (true)
            {
                var during = Volatile.Read(ref stopping);
                bool answered;
                try
                {
                    using var response = http.Send(new HttpRequestMessage(HttpMethod.Get, statsUrl));
                    answered = response.IsSuccessStatusCode;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    answered = false;
                }
                lock (answers)
                {
                    answers.Add((during, answered));
                    if (during && answers.Count(a => a.DuringStop && !a.Answered) >= 3) return;
                }
                Thread.Sleep(20);
            }
        }) { IsBackground = true, Name = "stats asker" };
        asker.Start();
        await Task.Delay(TimeSpan.FromSeconds(2));
        bool AnsweredOnce()
        {
            lock (answers) return answers.Any(a => a.Answered);
        }
        var warm = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!AnsweredOnce() && DateTime.UtcNow < warm) await Task.Delay(20);
        Assert.True(AnsweredOnce(), "/stats answered before the stop");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        backend.Signal("TERM");
        Volatile.Write(ref stopping, true);
        Assert.Equal(0, backend.WaitForExit(TimeSpan.FromSeconds(30)));
        var took = clock.Elapsed;
        await Task.WhenAll(senders);
        Assert.True(asker.Join(TimeSpan.FromSeconds(30)), "the asking ends once /stats is refused");
        var duringStop = answers.Where(a => a.DuringStop).Select(a => a.Answered).ToList();
        Assert.True(duringStop.TakeWhile(a => a).Any(), "/stats answered during the stop: " + string.Join(",", duringStop));
        Assert.DoesNotContain(true, duringStop.SkipWhile(a => a));

        // The grace, and the little a process takes to end once it is done.
        Assert.True(took < TimeSpan.FromSeconds(6.5), "exited " + took.TotalSeconds + " s after SIGTERM, grace 5 s");
        Assert.All(closes, status => Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, status));
        var stopLine = backend.Output.Single(l => l.Contains("messages committed at the stop", StringComparison.Ordinal));
        Assert.Contains(" 0 read and not committed", stopLine);

        using var db = new SqliteConnection("Data Source=" + Database + ";Pooling=False");
        db.Open();
        Assert.Equal("ok", Scalar(db, "PRAGMA integrity_check"));
        Assert.True(acknowledged.Sum() > 0);
        for (var c = 0; c < clients; c++)
        {
            // Everything read was committed and acknowledged last thing; what came after the stop was not read.
            Assert.Equal(acknowledged[c], Scalar(db, "SELECT COUNT(*) FROM events WHERE user_id = 'u" + c + "'"));
            Assert.Equal(acknowledged[c] - 1, Scalar(db, "SELECT COALESCE(MAX(seq), -1) FROM events WHERE user_id = 'u" + c + "'"));
        }
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        var value = command.ExecuteScalar();
        return value is long or string ? value : Convert.ToInt64(value);
    }
}
