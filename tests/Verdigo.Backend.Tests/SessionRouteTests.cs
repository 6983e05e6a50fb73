using Verdigo.Engine;

namespace Verdigo.Backend.Tests;

public sealed class SessionRouteTests
{
    [Theory]
    [InlineData("""{"time":"t1","data":{}}""", "t1", true)]
    [InlineData("""{"time":"t1","data":{}}""", "t0", false)]
    [InlineData("""{"time":"t1","data":{}}""", null, false)]
    [InlineData("""{"time":1767225600,"data":{}}""", "1767225600", true)]
    [InlineData("""{"time":1.5,"data":{}}""", "1.5", true)]
    [InlineData("""{"time":1e21,"data":{}}""", "1000000000000000000000", true)]
    [InlineData("""{"time":true,"data":{}}""", "True", true)]
    public async Task Session_MatchesTheTimeAsText_AndSendsTheWholeTypeDataOtherwise(string typeData, string? sent, bool match)
    {
        await using var backend = await TestBackend.StartAsync(typeData);
        using var client = await backend.ConnectAsync();

        var reply = await client.SessionAsync(sent, 4);

        Assert.Equal(match, reply["match"]);
        Assert.Equal(4L, reply["_callback"]);
        // Either way the answer says that this back end acknowledges.
        Assert.Equal(true, reply["acks"]);
        if (match)
        {
            Assert.False(reply.ContainsKey("data"), "a match sends no data");
        }
        else
        {
            Assert.Equal(Json.Serialize(Json.Parse(typeData)), Json.Serialize(reply["data"]));
        }
    }

    [Fact]
    public async Task Session_EchoesATextCallbackAsText()
    {
        await using var backend = await TestBackend.StartAsync();
        using var client = await backend.ConnectAsync();

        var reply = await client.SessionAsync("2026-01-01T00:00:00Z", "12");

        Assert.Equal("12", reply["_callback"]);
        Assert.Equal(true, reply["match"]);
    }

    [Fact]
    public async Task Session_ServesAnEditedFile_AndKeepsTheLastGoodCopyWhenAnEditIsBroken()
    {
        await using var backend = await TestBackend.StartAsync("""{"time":"old","data":{}}""");
        using var client = await backend.ConnectAsync();
        Assert.Equal(true, (await client.SessionAsync("old", 0))["match"]);

        await File.WriteAllTextAsync(backend.TypeDataPath, """{"time":"new","data":{"settings":{}}}""");
        var changed = await client.SessionAsync("old", 1);
        Assert.Equal(false, changed["match"]);
        Assert.Equal("""{"time":"new","data":{"settings":{}}}""", Json.Serialize(changed["data"]));

        await File.WriteAllTextAsync(backend.TypeDataPath, """{"time":"broken",""");
        Assert.Equal(true, (await client.SessionAsync("new", 2))["match"]);
    }

    [Fact]
    public async Task Start_RefusesTypeDataWithoutTimeOrData()
    {
        await Assert.ThrowsAsync<InvalidDataException>(() => TestBackend.StartAsync("""{"data":{}}"""));
        await Assert.ThrowsAsync<InvalidDataException>(() => TestBackend.StartAsync("""{"time":"t","data":[]}"""));
        await Assert.ThrowsAsync<InvalidDataException>(() => TestBackend.StartAsync("not json"));
    }
}
