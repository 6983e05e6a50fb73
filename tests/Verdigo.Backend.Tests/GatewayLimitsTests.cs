using System.Net.WebSockets;
using Verdigo.Engine;

namespace Verdigo.Backend.Tests;

/// <summary>The gateway's limits on who connects, how many, and how fast; each refusal counted in /stats.</summary>
public sealed class GatewayLimitsTests
{
    [Fact]
    public async Task Connections_BeyondTheLimit_AreRefused_AndCounted_UntilOneCloses()
    {
        await using var backend = await TestBackend.StartAsync(adjust: o => o with { MaxConnections = 2 });
        using var first = await backend.ConnectAsync();
        using (var second = await backend.ConnectAsync())
        {
            await Task.WhenAll(first.SyncAsync(), second.SyncAsync());
            // Refused again and again: a refusal gives back no slot it did not take.
            foreach (var attempt in new[] { 1, 2 })
            {
                var refused = await Assert.ThrowsAsync<WebSocketException>(backend.ConnectAsync);
                Assert.Contains("503", refused.Message);
                Assert.Equal(attempt, backend.Server.Stats.Refused(RefusalReason.ConnectionLimit));
            }
        }
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (backend.Server.Stats.OpenConnections > 1 && DateTime.UtcNow < deadline) await Task.Delay(10);
        using var third = await backend.ConnectAsync();
        await third.SyncAsync();
        Assert.Equal("""{"connectionLimit":2,"origin":0,"stopping":0}""", Json.Serialize((await backend.StatsAsync())["refused"]));
    }

    [Fact]
    public async Task AHandshakeFromABrowserPage_IsRefused_UnlessItsOriginIsAllowed()
    {
        await using var backend = await TestBackend.StartAsync(adjust: o => o with { AllowedOrigins = ["https://tools.example"], MaxConnections = 2 });
        foreach (var origin in new[] { "https://evil.example", "null", "http://127.0.0.1:" + backend.Server.Address.Port })
        {
            var refused = await Assert.ThrowsAsync<WebSocketException>(() => TestClient.ConnectAsync(backend.Server.GatewayUrl, origin));
            Assert.Contains("403", refused.Message);
        }
        using var allowed = await TestClient.ConnectAsync(backend.Server.GatewayUrl, "https://tools.example");
        await allowed.SyncAsync();
        // The game sends no Origin at all.
        using var game = await backend.ConnectAsync();
        await game.SyncAsync();
        Assert.Equal(3, backend.Server.Stats.Refused(RefusalReason.Origin));
        Assert.Equal(2, backend.Server.Stats.Connections);
        // The refused pages took no slot and gave none back: the two open connections are the limit.
        var full = await Assert.ThrowsAsync<WebSocketException>(backend.ConnectAsync);
        Assert.Contains("503", full.Message);
    }

    [Fact]
    public async Task InvalidUtf8_ClosesTheConnectionWith1007_AndIsCounted()
    {
        await using var backend = await TestBackend.StartAsync();
        using var client = await backend.ConnectAsync();
        await client.SendAsync([0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x7D], WebSocketMessageType.Text);
        var closed = await client.ReceiveCloseAsync();
        Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, closed);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (backend.Server.Stats.Dropped(DropReason.InvalidUtf8) == 0 && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.Equal(1, backend.Server.Stats.Dropped(DropReason.InvalidUtf8));
    }

    [Fact]
    public async Task APeerFasterThanItsRate_IsReadMoreSlowly_AndLosesNothing()
    {
        // Ten a second, fifty in a burst: the last twenty of seventy wait for their tokens.
        await using var backend = await TestBackend.StartAsync(adjust: o => o with { MessagesPerSecond = 10 });
        using var client = await backend.ConnectAsync();
        for (var i = 0; i < 70; i++) await client.SendAsync("{\"route\":\"event\",\"_name\":\"e" + i + "\"}");
        await client.SyncAsync();
        Assert.Equal(70, backend.Rows(RecordTables.Events).Count);
        Assert.InRange(backend.Server.Stats.Throttled, 1, 21);
    }
}
