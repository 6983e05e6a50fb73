using Verdigo.Engine;

namespace Verdigo.Backend.Tests;

[Collection(PostgresCollection.Name)]
public sealed class RecordRouteTests(PostgresClusterFixture postgres)
{
    [Fact]
    public async Task EventsAndErrors_AreStoredAsSent_WithTheirIndexedColumns()
    {
        await using var backend = await TestBackend.StartAsync();
        using var client = await backend.ConnectAsync();
        var levelStart = """{"level":3,"_name":"LevelStart","_userId":"u-1","_appTime":1.5,"_localTime":1767225600.25,"_seq":1,"_game":"verdigo","_session":2,"route":"event"}""";
        var sessionEnd = """{"_battery":-1,"_name":"SessionEnd","_userId":"u-1","_session":2,"route":"event"}""";
        var error = """{"condition":"NullReferenceException: boom","stackTrace":"at X","type":"Exception","_userId":"u-2","_localTime":1767225601,"_session":5,"route":"error"}""";

        await client.SendAsync(levelStart);
        await client.SendAsync(sessionEnd);
        await client.SendAsync(error);
        await client.SyncAsync();

        var events = backend.Rows(RecordTables.Events);
        Assert.Equal(2, events.Count);
        Assert.Equal(levelStart, events[0]["record"]);
        Assert.Equal("LevelStart", events[0]["name"]);
        Assert.Equal("u-1", events[0]["user_id"]);
        Assert.Equal(2L, events[0]["session"]);
        Assert.Equal(1767225600.25, events[0]["time"]);
        Assert.Equal("SessionEnd", events[1]["name"]);
        Assert.Null(events[1]["time"]);

        var errors = Assert.Single(backend.Rows(RecordTables.Errors));
        Assert.Equal(error, errors["record"]);
        Assert.Equal("NullReferenceException: boom", errors["name"]);
        Assert.Equal("u-2", errors["user_id"]);
        Assert.Equal(5L, errors["session"]);
        Assert.Equal(1767225601.0, errors["time"]);
    }

    [Fact]
    public Task LoneSurrogatesAndNul_AreRead_KeptInTheRecord_AndReplacedInTheColumns() => LoneSurrogatesAndNulAsync(null);

    // PostgreSQL refuses NUL and lone surrogates in text where SQLite quietly replaces a lone surrogate itself.
    [PostgresFact]
    public Task LoneSurrogatesAndNul_AreStoredCleaned_OnPostgres() => LoneSurrogatesAndNulAsync(postgres.Cluster.CreateDatabase());

    private static async Task LoneSurrogatesAndNulAsync(string? database)
    {
        await using var backend = await TestBackend.StartAsync(postgres: database);
        using var client = await backend.ConnectAsync();
        // What the game's writer sends for a broken string: valid JSON grammar that no column can hold as it is.
        var odd = """{"_name":"odd\ud800name\udc00","_userId":"u\u0000x","_session":1,"route":"event"}""";

        await client.SendAsync(odd);
        await client.SyncAsync();

        var row = Assert.Single(backend.Rows(RecordTables.Events));
        Assert.Equal(odd, row["record"]);
        Assert.Equal("odd\uFFFDname\uFFFD", row["name"]);
        Assert.Equal("u\uFFFDx", row["user_id"]);
        Assert.Equal(1L, row["session"]);
    }

    [Fact]
    public async Task Fields_AreStoredAsValues_NeverAsSql()
    {
        await using var backend = await TestBackend.StartAsync();
        using var client = await backend.ConnectAsync();
        const string hostile = "x'); DROP TABLE events; --";

        await client.SendAsync(new OrderedDictionary<string, object?> { ["_name"] = hostile, ["_userId"] = "\" OR 1=1 --", ["route"] = "event" });
        await client.SendAsync(new OrderedDictionary<string, object?> { ["_name"] = "after", ["route"] = "event" });
        await client.SyncAsync();

        var events = backend.Rows(RecordTables.Events);
        Assert.Equal([hostile, "after"], events.Select(e => e["name"]));
        Assert.Equal("\" OR 1=1 --", events[0]["user_id"]);
    }

    [Fact]
    public async Task BucketTestJoin_IsStoredAndConfirmed()
    {
        await using var backend = await TestBackend.StartAsync();
        using var client = await backend.ConnectAsync();
        var join = """{"userId":"u-1","appTime":3.25,"localTime":1767225600.5,"game":"verdigo","session":4,"ago":12.5,"bucket":12,"bucket_test":4,"route":"bucketTestJoin","_callback":9}""";

        await client.SendAsync(join);
        var reply = await client.ReceiveAsync();

        Assert.Equal("""{"joined":true,"_callback":9}""", Json.Serialize(reply));
        var row = Assert.Single(backend.Rows(RecordTables.BucketTestJoins));
        Assert.Equal(join, row["record"]);
        Assert.Equal("u-1", row["user_id"]);
        Assert.Equal(4L, row["session"]);
        Assert.Equal(1767225600.5, row["time"]);
        Assert.Equal(4L, row["bucket_test"]);
        Assert.Equal(12L, row["bucket"]);
    }

    [Fact]
    public async Task Records_OutliveTheServer()
    {
        var backend = await TestBackend.StartAsync();
        var path = backend.DatabasePath;
        using (var client = await backend.ConnectAsync())
        {
            await client.SendAsync("""{"_name":"Session","route":"event"}""");
            await client.SyncAsync();
        }
        await backend.Server.DisposeAsync();

        // The database is read by a fresh connection once the server has let go of it.
        Assert.Equal("Session", Assert.Single(backend.Rows(RecordTables.Events))["name"]);
        Assert.True(File.Exists(path));
        await backend.DisposeAsync();
    }
}
