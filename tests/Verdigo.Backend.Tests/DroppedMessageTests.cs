using System.Net.WebSockets;
using System.Text;
using Verdigo.Engine;

namespace Verdigo.Backend.Tests;

public sealed class DroppedMessageTests
{
    private static readonly int Cap = BackendOptions.DefaultMessageLimits["event"];

    [Fact]
    public async Task BadMessages_AreDroppedAndCounted_AndTheConnectionStaysUp()
    {
        await using var backend = await TestBackend.StartAsync();
        using var client = await backend.ConnectAsync();

        foreach (var malformed in new[] { "not json", "[1,2]", "\"session\"", """{"route":5}""", """{"time":"t"}""", """{"route":"event",}""" })
        {
            await client.SendAsync(malformed);
        }
        await client.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary);
        await client.SendAsync("""{"route":"nope","_callback":1}""");
        await client.SendAsync("""{"route":"Session","_callback":2}""");
        await client.SendAsync(EventOfLength(Cap + 1, "over"));
        await client.SendAsync(EventOfLength(Cap, "at the cap"));
        // Each route has its own limit: an error report may be larger than any event, a megabyte is nothing's.
        await client.SendAsync(EventOfLength(100_000, "a long report").Replace("\"event\"", "\"error\"").Replace("_name", "condition"));
        await client.SendAsync(EventOfLength(1024 * 1024, "a megabyte"));
        await client.SendAsync(EventOfLength(5000, "a long session").Replace("\"event\"", "\"session\""));
        await client.SyncAsync();

        Assert.Equal(WebSocketState.Open, client.State);
        Assert.Equal(["at the cap"], backend.Rows(RecordTables.Events).Select(e => e["name"]));
        Assert.Equal(["a long report"], backend.Rows(RecordTables.Errors).Select(e => e["name"]));
        var stats = await backend.StatsAsync();
        Assert.Equal("""{"session":1,"event":1,"error":1,"bucketTestJoin":0}""", Json.Serialize(stats["routes"]));
        Assert.Equal("""{"malformed":7,"unknownRoute":2,"oversized":3,"notStored":0,"invalidUtf8":0}""", Json.Serialize(stats["dropped"]));
        Assert.Equal("""{"total":1,"open":1,"dropped":{"idle":0,"handshakeTimeout":0}}""", Json.Serialize(stats["connections"]));
    }

    [Fact]
    public async Task Stats_CountConnectionsAsTheyOpenAndClose()
    {
        await using var backend = await TestBackend.StartAsync();
        using (var first = await backend.ConnectAsync())
        {
            await first.SyncAsync();
        }
        using var second = await backend.ConnectAsync();
        await second.SyncAsync();

        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (backend.Server.Stats.OpenConnections != 1 && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.Equal(2, backend.Server.Stats.Connections);
        Assert.Equal(1, backend.Server.Stats.OpenConnections);
        Assert.Equal(2, backend.Server.Stats.Route("session"));
    }

    /// <summary>An "event" message of exactly <paramref name="length"/> bytes.</summary>
    private static string EventOfLength(int length, string name)
    {
        var head = "{\"_name\":\"" + name + "\",\"route\":\"event\",\"pad\":\"";
        const string tail = "\"}";
        var text = head + new string('x', length - head.Length - tail.Length) + tail;
        Assert.Equal(length, Encoding.UTF8.GetByteCount(text));
        return text;
    }
}
