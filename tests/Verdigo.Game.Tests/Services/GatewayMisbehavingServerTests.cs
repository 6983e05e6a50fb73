using System.Text;
using Verdigo.Engine;

namespace Verdigo.Tests.Services;

/// <summary>The gateway against a server that sends what the real back end never does.</summary>
[Collection("Game")]
public sealed class GatewayMisbehavingServerTests : IDisposable
{
    private const int Cap = WebSocketWrapper.MaxMessageBytes;

    private readonly HeadlessHost _host = GameScene.Headless();
    private readonly List<(int Thread, LogType Type, string Message)> _lines = new();
    private readonly int _main = Environment.CurrentManagedThreadId;
    private WebSocketScriptedServer? _server;

    public GatewayMisbehavingServerTests()
    {
        Log.messageReceived += (message, _, type) =>
        {
            lock (_lines) _lines.Add((Environment.CurrentManagedThreadId, type, message));
        };
    }

    public void Dispose()
    {
        _host.Dispose();
        Gateway.ResetStatics();
        _server?.Dispose();
    }

    [Fact]
    public void Replies_AreMatchedByNumberOrText_AndBadOnesAreIgnoredWithoutALogLine()
    {
        Start(async peer =>
        {
            var first = await ReceiveProbeAsync(peer);
            foreach (var bad in new[]
            {
                "not json", "[1]", "\"text\"", "{\"no\":\"callback\"}", "{\"_callback\":\"abc\"}", "{\"_callback\":1.5}",
                "{\"_callback\":\"99999999999\"}", "{\"_callback\":null}", "{\"_callback\":[" + first + "]}", "{\"_callback\":12345}",
            })
            {
                await peer.SendAsync(bad);
            }
            await peer.SendAsync("{\"_callback\":\"" + first + "\",\"which\":\"text id\"}");
            await peer.SendAsync("{\"_callback\":" + first + ",\"which\":\"repeated\"}");
            var second = await ReceiveProbeAsync(peer);
            await peer.SendAsync("{\"_callback\":" + second + ",\"which\":\"last\"}");
            await peer.DrainAsync();
        });
        var replies = new List<string>();
        var threads = new HashSet<int>();
        void OnReply(OrderedDictionary<string, object?> r)
        {
            replies.Add((string)r["which"]!);
            threads.Add(Environment.CurrentManagedThreadId);
        }
        lock (_lines) _lines.Clear();

        Gateway.Send("probe", null, OnReply);
        Gateway.Send("probe", null, OnReply);
        Assert.True(GatewayPolling.Frames(_host, () => replies.Contains("last")));

        Assert.Equal(["text id", "last"], replies);
        Assert.Equal([_main], threads);
        lock (_lines)
        {
            Assert.DoesNotContain(_lines, l => l.Thread != _main);
            Assert.DoesNotContain(_lines, l => l.Type is LogType.Warning or LogType.Error or LogType.Exception);
        }
        Assert.Equal(1, _server!.Connections);
    }

    [Fact]
    public void AMessageOverTheCap_IsDropped_AndTheConnectionStaysUp()
    {
        Start(async peer =>
        {
            var id = await ReceiveProbeAsync(peer);
            await peer.SendAsync(ReplyOfLength(Cap + 1, id, "over"));
            await peer.SendAsync(ReplyOfLength(Cap, id, "at the cap"));
            await peer.DrainAsync();
        });
        string? which = null;

        Gateway.Send("probe", null, r => which = (string)r["which"]!);
        Assert.True(GatewayPolling.Frames(_host, () => which is not null));

        Assert.Equal("at the cap", which);
        Assert.Equal(ConnectionStatus.Connected, Gateway.Status);
        Assert.Equal(1, _server!.Connections);
    }

    [Fact]
    public void InvalidUtf8_ClosesTheConnection_AndTheGatewayReconnects()
    {
        Start(async peer =>
        {
            var id = await ReceiveProbeAsync(peer);
            if (peer.Number == 1)
            {
                await peer.SendAsync([.. Encoding.ASCII.GetBytes("{\"_callback\":" + id + ",\"which\":\""), 0xC3, 0x28, .. "\"}"u8]);
            }
            else
            {
                await peer.SendAsync("{\"_callback\":" + id + ",\"which\":\"after reconnecting\"}");
            }
            await peer.DrainAsync();
        });
        var replies = new List<string>();

        Gateway.Send("probe", null, r => replies.Add((string)r["which"]!));
        Assert.True(GatewayPolling.Wait(() => _server!.Connections == 2 && Gateway.Status == ConnectionStatus.Connected),
            "the gateway reconnects after the client closed the connection");
        Gateway.Send("probe", null, r => replies.Add((string)r["which"]!));
        Assert.True(GatewayPolling.Frames(_host, () => replies.Count > 0));

        Assert.Equal(["after reconnecting"], replies);
        Assert.Contains(_host.Messages(LogType.Warning), m => m.StartsWith("Socket Error ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AServerThatDropsEveryConnection_LeavesTheGatewayFailedAtTheTenthClose(bool handshake)
    {
        Start(peer => handshake ? peer.CloseAsync() : peer.AbortAsync(), waitForOpen: false);

        Assert.True(GatewayPolling.Wait(() => Gateway.Status == ConnectionStatus.Failed), "the gateway gives up");
        Assert.True(GatewayPolling.Wait(() => Gateway.ClosesTaken >= 10), "the gateway takes the tenth close");

        // Every close is taken, so a reconnection would be under way already.
        Assert.Equal(10, Gateway.ClosesTaken);
        Assert.Equal(10, _server!.Connections);
        Assert.Equal(ConnectionStatus.Failed, Gateway.Status);
        Gateway.Send("probe", null, null);
        Assert.Equal(ConnectionStatus.Failed, Gateway.Status);

        // A connection of our own, made after the send and dropped by the server, is the next it counts.
        var probe = new WebSocketWrapper(_server.Url);
        var closed = 0;
        probe.onClose += () => Interlocked.Increment(ref closed);
        probe.connect();
        Assert.True(GatewayPolling.Wait(() => Volatile.Read(ref closed) == 1), "the server drops the probe");
        Assert.Equal(11, _server.Connections);
        Assert.Equal(10, Gateway.ClosesTaken);
    }

    /// <summary>Starts the gateway afresh against a scripted server and, unless told not to, waits for it to connect.</summary>
    private void Start(Func<WebSocketScriptedServer.Peer, Task> script, bool waitForOpen = true)
    {
        _server = new WebSocketScriptedServer(script);
        Gateway.ResetStatics();
        Gateway.Endpoint = _server.Url;
        // The back-off's waits add up to a minute and a half over ten closes; the order of events is what counts here.
        Gateway.BackOffFirst = TimeSpan.FromMilliseconds(2);
        Gateway.BackOffCap = TimeSpan.FromMilliseconds(20);
        Gateway.Initialize(null);
        if (waitForOpen) Assert.True(GatewayPolling.Wait(() => Gateway.Status == ConnectionStatus.Connected), "the gateway connects");
    }

    /// <summary>The id of the next "probe" request; other requests (start-up's own) are passed over.</summary>
    private static async Task<long> ReceiveProbeAsync(WebSocketScriptedServer.Peer peer)
    {
        while (true)
        {
            var text = await peer.ReceiveAsync() ?? throw new InvalidOperationException("the client closed before probing");
            var request = Json.ParseObject(text);
            if (request["route"] as string == "probe") return (long)request["_callback"]!;
        }
    }

    /// <summary>A reply of exactly <paramref name="length"/> bytes.</summary>
    private static string ReplyOfLength(int length, long id, string which)
    {
        var head = "{\"_callback\":" + id + ",\"which\":\"" + which + "\",\"pad\":\"";
        const string tail = "\"}";
        return head + new string('x', length - head.Length - tail.Length) + tail;
    }
}
