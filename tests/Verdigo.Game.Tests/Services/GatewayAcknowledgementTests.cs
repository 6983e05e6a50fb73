using System.Net.WebSockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Verdigo.Backend.Tests;
using Verdigo.Engine;

namespace Verdigo.Tests.Services;

/// <summary>
/// The gateway against a back end that acknowledges: what was sent and not yet committed when the back end is
/// killed goes out again after the reconnection, and is stored once. Against one that does not, nothing is held.
/// </summary>
[Collection("Game")]
public sealed class GatewayAcknowledgementTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "verdigo-acks-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public GatewayAcknowledgementTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host?.Dispose();
        Gateway.ResetStatics();
        _data.Dispose();
        Directory.Delete(_dir, true);
    }

    private HeadlessHost Start(string url) =>
        GameScene.Headless(new HeadlessOptions { DataDir = _data.Path, ResetStatics = () => Gateway.Endpoint = url });

    [Fact]
    public async Task ABackEndKilledWhileBusy_GetsEveryEventAndErrorReportOnce_AfterTheGameReconnects()
    {
        var typeData = Path.Combine(_dir, "typeData.json");
        File.WriteAllText(typeData, "{\"time\":\"" + GatewayBackend.TypeDataTime + "\",\"data\":{\"settings\":{\"1\":{\"Verbose\":false}}}}");
        var database = Path.Combine(_dir, "backend.db");
        var port = GatewayBackend.FreePort();
        // Other connections at any rate, so that a few keep the writer behind.
        var urls = new[] { "--urls", "http://127.0.0.1:" + port, "--messages-per-second", "1000000" };
        var url = GatewayBackend.UrlFor(port);
        var backend = new BackendProcess(typeData, database, urls);
        using var stopLoad = new CancellationTokenSource();
        // Other players flat out, so that the writer is behind and the game's messages wait uncommitted.
        var load = Enumerable.Range(0, 8).Select(c => Task.Run(() => LoadAsync(url, c, stopLoad.Token))).ToList();
        try
        {
            _host = Start(url);
            var reports = new List<double>();
            var reported = -1;
            void Produce()
            {
                BigData.LogEvent("Busy", null);
                // One report a frame at most: its stamp is its identity, and a frame has one time.
                if (Time.frameCount % 10 != 0 || Time.frameCount == reported) return;
                reported = Time.frameCount;
                var time = Helpers.UnixSystemTime;
                Gateway.Send("error", new OrderedDictionary<string, object?>
                {
                    ["condition"] = "boom", ["stackTrace"] = "", ["type"] = "Error", ["_userId"] = Authentication.UserId,
                    ["_localTime"] = time, ["_session"] = Authentication.Session,
                }, null);
                reports.Add(time);
            }

            Assert.True(GatewayPolling.Frames(_host, () =>
            {
                Produce();
                return Gateway.AcksOffered && Gateway.Unacknowledged >= 30;
            }), "the game holds messages the back end has not acknowledged yet");
            Assert.True(Gateway.CountsAgree(), "the queue's counts while messages are held");
            backend.Signal("KILL");
            Assert.NotNull(backend.WaitForExit(TimeSpan.FromSeconds(10)));
            backend.Dispose();
            for (var i = 0; i < 20; i++)
            {
                Produce();
                _host.Frame();
            }
            backend = new BackendProcess(typeData, database, urls);
            Assert.True(GatewayPolling.Frames(_host, () => Gateway.Status == ConnectionStatus.Connected && Gateway.Unacknowledged == 0 &&
                OfflineQueue.Load().Messages.Count == 0, seconds: 60), "everything is acknowledged after the reconnection");
            Assert.True(Gateway.CountsAgree(), "the queue's counts once everything is acknowledged");
            var session = Authentication.Session;
            var produced = BigData.Seq;
            stopLoad.Cancel();
            await Task.WhenAll(load);
            backend.Signal("TERM");
            Assert.Equal(0, backend.WaitForExit(TimeSpan.FromSeconds(30)));

            using var db = new SqliteConnection("Data Source=" + database + ";Pooling=False");
            db.Open();
            using var events = db.CreateCommand();
            events.CommandText = "SELECT seq FROM events WHERE user_id = $user AND session = $session ORDER BY seq";
            events.Parameters.AddWithValue("$user", Authentication.UserId);
            events.Parameters.AddWithValue("$session", session);
            var seqs = new List<long>();
            using (var reader = events.ExecuteReader())
            {
                while (reader.Read()) seqs.Add(reader.GetInt64(0));
            }
            Assert.Equal(Enumerable.Range(0, produced).Select(s => (long)s), seqs);
            using var errors = db.CreateCommand();
            // The game's own reports (of errors the lost connection logged, say) come too: only the test's are counted.
            errors.CommandText = "SELECT time FROM errors WHERE user_id = $user AND name = 'boom' ORDER BY time";
            errors.Parameters.AddWithValue("$user", Authentication.UserId);
            var times = new List<double>();
            using (var reader = errors.ExecuteReader())
            {
                while (reader.Read()) times.Add(reader.GetDouble(0));
            }
            Assert.Equal(reports, times);
        }
        finally
        {
            stopLoad.Cancel();
            backend.Dispose();
        }
    }

    [Fact]
    public void ABackEndThatNeverAcknowledges_IsSentToAsBefore_AndNothingIsHeld_EvenWhereAnEarlierOneDid()
    {
        using var server = new RecordingServer();
        // An earlier run's back end acknowledged: its queue file says so, and holds what waited.
        File.WriteAllText(Path.Combine(_data.Path, OfflineQueue.FileName),
            Json.Serialize(new OrderedDictionary<string, object?> { ["dropped"] = 0L, ["messages"] = new List<object?> { "{\"_name\":\"Earlier\",\"route\":\"event\"}" }, ["acks"] = true }));
        _host = Start(server.Url);
        // The "session" answer without "acks" settles it.
        Assert.True(GatewayPolling.Frames(_host, () => server.On("session").Count > 0 && !Gateway.AcksOffered));
        Assert.Single(server.On("event"), e => (string?)e["_name"] == "Earlier");
        for (var i = 0; i < 5; i++) BigData.LogEvent("Plain", null);
        Assert.True(GatewayPolling.Frames(_host, () => server.On("event").Count(e => (string?)e["_name"] == "Plain") == 5));
        _host.Step(2);

        Assert.False(Gateway.AcksOffered);
        Assert.Equal(0, Gateway.Unacknowledged);
        Assert.True(Gateway.CountsAgree(), "what was held counts no more");
        Assert.Empty(OfflineQueue.Load().Messages);
    }

    [Fact]
    public void WhatTheBackEndHasNotAcknowledged_IsKeptOnDisk_WhileConnected()
    {
        // Acknowledges in its "session" answer, and then never acknowledges anything.
        using var server = new RecordingServer(r => (string?)r["route"] == "session"
            ? new OrderedDictionary<string, object?> { ["match"] = true, ["acks"] = true }
            : null);
        _host = Start(server.Url);
        Assert.True(GatewayPolling.Frames(_host, () => Gateway.AcksOffered));
        for (var i = 0; i < 3; i++) BigData.LogEvent("Held", null);
        Assert.True(GatewayPolling.Frames(_host, () => server.On("event").Count(e => (string?)e["_name"] == "Held") == 3));
        _host.Step(1.5);

        // A game killed now sends them again at its next start.
        Assert.Equal(3, OfflineQueue.Load().Messages.Count(m => m.Contains("\"Held\"", StringComparison.Ordinal)));
        Assert.True(Gateway.CountsAgree());
    }

    private static async Task LoadAsync(string url, int client, CancellationToken stop)
    {
        var seq = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var socket = new ClientWebSocket();
                await socket.ConnectAsync(new Uri(url), stop);
                var reading = Task.Run(async () =>
                {
                    var buffer = new byte[4096];
                    while ((await socket.ReceiveAsync(buffer, stop)).MessageType != WebSocketMessageType.Close)
                    {
                    }
                });
                while (!reading.IsCompleted)
                {
                    var text = "{\"_name\":\"Load\",\"_userId\":\"load-" + client + "\",\"_seq\":" + seq++ + ",\"_session\":1,\"route\":\"event\"}";
                    await socket.SendAsync(Encoding.ASCII.GetBytes(text), WebSocketMessageType.Text, true, stop);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
            }
            try
            {
                await Task.Delay(50, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }
}
