using Verdigo.Engine;

namespace Verdigo.Tests.Services;

[Collection("Game")]
public sealed class WebSocketWrapperTests : IDisposable
{
    private readonly HeadlessHost _host = GameScene.Headless();
    private readonly List<WebSocketWrapper> _wrappers = new();

    public void Dispose()
    {
        foreach (var w in _wrappers) w.abort();
        _host.Dispose();
    }

    [Theory]
    [InlineData("ws://127.0.0.1:5080/prod/", null)]
    [InlineData("wss://backend.example.com/prod/", null)]
    [InlineData("WSS://backend.example.com/prod/", null)]
    [InlineData("ftp://backend.example.com/prod/", "Unsupported protocol: ftp")]
    [InlineData("https://backend.example.com/prod/", "Unsupported protocol: https")]
    public void Creation_AcceptsOnlyWsAndWss(string url, string? error)
    {
        if (error is null)
        {
            Assert.Equal(url.ToLowerInvariant(), new WebSocketWrapper(url).url.ToString().ToLowerInvariant());
        }
        else
        {
            Assert.Equal(error, Assert.Throws<ArgumentException>(() => new WebSocketWrapper(url)).Message);
        }
    }

    [Fact]
    public void Close_BeforeConnect_OnlyLogs()
    {
        var wrapper = Track(new WebSocketWrapper(ClosedPort.Url()));
        var events = Record(wrapper);

        wrapper.close();
        Assert.Equal(["Closing Socket"], _host.Logs.Select(l => l.message).Where(m => m.Contains("Socket")));

        // A refused connection afterwards ends in one close: any event of the early close would come before it.
        wrapper.connect();
        Assert.True(GatewayPolling.Wait(() => Count(events, "close") >= 1), "the refused connection closes");
        lock (events) Assert.Equal(["error", "close"], events.Select(e => e.Kind));
    }

    [Fact]
    public void Connect_Twice_LeavesOneLiveSocket_AndTheFirstClosesSilently()
    {
        using var server = new WebSocketScriptedServer(async peer =>
        {
            while (await peer.ReceiveAsync() is { } text) await peer.SendAsync(peer.Number + " " + text);
        });
        var wrapper = Track(new WebSocketWrapper(server.Url));
        var events = Record(wrapper);

        wrapper.connect();
        Assert.True(GatewayPolling.Wait(() => Count(events, "open") == 1), "the first socket opens");
        wrapper.connect();

        Assert.True(GatewayPolling.Wait(() => server.Connections == 2 && server.Open == 1 && Count(events, "open") == 2),
            "the server sees two connections, one of them still open");
        // A round trip on the live socket: the first socket's close, had it been passed on, came before this answer.
        Assert.True(wrapper.Send("ping"));
        Assert.True(GatewayPolling.Wait(() => Count(events, "message") == 1), "the second socket answers");
        lock (events) Assert.Equal(["open", "open", "message"], events.Select(e => e.Kind));
        lock (events) Assert.Equal("2 ping", events[2].Text);
        Assert.Equal(1, server.Open);
    }

    [Fact]
    public void Events_ComeOnTheClientsThreads_AndCloseIsPassedOnOnce()
    {
        using var server = new WebSocketScriptedServer(async peer =>
        {
            var text = await peer.ReceiveAsync();
            await peer.SendAsync("echo " + text);
            await peer.DrainAsync();
        });
        var wrapper = Track(new WebSocketWrapper(server.Url));
        var events = Record(wrapper);
        var main = Environment.CurrentManagedThreadId;

        wrapper.connect();
        Assert.True(GatewayPolling.Wait(() => Count(events, "open") == 1));
        wrapper.send(new OrderedDictionary<string, object?> { ["route"] = "é" });
        Assert.True(GatewayPolling.Wait(() => Count(events, "message") == 1));
        wrapper.close();
        Assert.True(GatewayPolling.Wait(() => Count(events, "close") == 1));

        // A round trip on a new connection: a second close of the first one would have come before its answer.
        wrapper.connect();
        Assert.True(GatewayPolling.Wait(() => Count(events, "open") == 2));
        wrapper.send(new OrderedDictionary<string, object?> { ["route"] = "again" });
        Assert.True(GatewayPolling.Wait(() => Count(events, "message") == 2));

        lock (events)
        {
            Assert.Equal(["open", "message", "close", "open", "message"], events.Select(e => e.Kind));
            Assert.Equal("echo {\"route\":\"\\u00e9\"}", events[1].Text);
            Assert.All(events, e => Assert.NotEqual(main, e.Thread));
        }
        Assert.Contains("Closing Socket", _host.Logs.Select(l => l.message));
    }

    [Fact]
    public void AMessageOverTheCap_IsNotPassedOn_NorAnyPartOfIt()
    {
        using var server = new WebSocketScriptedServer(async peer =>
        {
            await peer.SendAsync(new string('x', WebSocketWrapper.MaxMessageBytes + 1));
            await peer.SendAsync("after");
            await peer.DrainAsync();
        });
        var wrapper = Track(new WebSocketWrapper(server.Url));
        var events = Record(wrapper);

        wrapper.connect();
        Assert.True(GatewayPolling.Wait(() => Count(events, "message") >= 1), "a message comes");
        lock (events) Assert.Equal([("open", null), ("message", "after")], events.Select(e => (e.Kind, e.Text)));
    }

    private WebSocketWrapper Track(WebSocketWrapper wrapper)
    {
        _wrappers.Add(wrapper);
        return wrapper;
    }

    private static List<(string Kind, string? Text, int Thread)> Record(WebSocketWrapper wrapper)
    {
        var events = new List<(string Kind, string? Text, int Thread)>();
        void Add(string kind, string? text)
        {
            lock (events) events.Add((kind, text, Environment.CurrentManagedThreadId));
        }
        wrapper.onOpen += () => Add("open", null);
        wrapper.onMessage += text => Add("message", text);
        wrapper.onError += text => Add("error", text);
        wrapper.onClose += () => Add("close", null);
        return events;
    }

    private static int Count(List<(string Kind, string? Text, int Thread)> events, string kind)
    {
        lock (events) return events.Count(e => e.Kind == kind);
    }
}
