using System.Net;
using Verdigo.Backend.Dashboard;
using Verdigo.Engine;

namespace Verdigo.Backend.Tests.Dashboard;

/// <summary>No client can swamp a figure: many names, many levels, a long error message.</summary>
public sealed class DashboardCapsTests
{
    [Fact]
    public async Task Many_names_many_levels_and_a_long_message_are_folded_and_cut()
    {
        await using var backend = await TestBackend.StartAsync();
        using var client = await backend.ConnectAsync();
        // Names n0..n29, n0 the busiest (30 events) and n29 the quietest (1 event).
        var sent = 0;
        for (var n = 0; n < 30; n++)
        {
            for (var i = 0; i < 30 - n; i++, sent++) await client.SendAsync("{\"route\":\"event\",\"_name\":\"n" + n + "\"}");
        }
        // Level 1 to 400, each started by one player, level 7 by two; and a few levels no game has.
        for (var level = 1; level <= 400; level++, sent++) await client.SendAsync(Start("u1", level));
        await client.SendAsync(Start("u2", 7));
        foreach (var level in new[] { 0, -5 }) await client.SendAsync(Start("u3", level));
        sent += 3;
        var message = new string('m', 2000) + "the end";
        await client.SendAsync(Json.Serialize(new OrderedDictionary<string, object?> { ["route"] = "error", ["condition"] = message }));
        await client.SyncAsync();
        await DashboardClient.WaitForEventsAsync(backend, sent);

        var activity = ((List<object?>)(await DashboardClient.GetAsync(backend, "activity"))["series"]!).Cast<OrderedDictionary<string, object?>>().ToList();
        Assert.Equal(DashboardCaps.ActivityNames + 1, activity.Count);
        Assert.Equal("LevelStart", activity[0]["name"]);
        Assert.Equal(Enumerable.Range(0, 9).Select(n => "n" + n).Append(DashboardCaps.OtherName), activity.Skip(1).Select(s => s["name"]));
        long Total(OrderedDictionary<string, object?> s) => ((List<object?>)s["counts"]!).Sum(c => (long)c!);
        // n9..n29 folded: 21 + 20 + ... + 1 events.
        Assert.Equal(Enumerable.Range(1, 21).Sum(), Total(activity[^1]));
        Assert.Equal([true], activity.Where(s => s.ContainsKey("folded")).Select(s => s["folded"]));
        Assert.Equal(sent, activity.Sum(Total));

        var funnel = await DashboardClient.GetAsync(backend, "funnel?range=all");
        var levels = ((List<object?>)funnel["levels"]!).Cast<OrderedDictionary<string, object?>>().Select(l => (long)l["level"]!).ToList();
        Assert.Equal(DashboardCaps.FunnelLevels, levels.Count);
        Assert.Equal(levels.Order(), levels);
        Assert.Equal((1L, 300L), (levels[0], levels[^1]));
        Assert.Equal(102L, funnel["foldedLevels"]);
        Assert.Equal(102L, funnel["foldedStarted"]);

        var group = Assert.Single(((List<object?>)(await DashboardClient.GetAsync(backend, "errors"))["groups"]!).Cast<OrderedDictionary<string, object?>>());
        Assert.Equal(true, group["cut"]);
        Assert.Equal(new string('m', DashboardCaps.MessageChars) + "…", group["message"]);
        using var http = new HttpClient();
        var whole = await http.GetAsync(new Uri(backend.Server.Address, DashboardClient.Api + "errors/message?id=" + group["id"]));
        Assert.Equal("text/plain", whole.Content.Headers.ContentType!.MediaType);
        Assert.Equal(message, await whole.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(backend.Server.Address, DashboardClient.Api + "errors/message?id=99999"))).StatusCode);
    }

    private static string Start(string user, int level) =>
        "{\"route\":\"event\",\"_name\":\"LevelStart\",\"_userId\":\"" + user + "\",\"level\":" + level + "}";
}
