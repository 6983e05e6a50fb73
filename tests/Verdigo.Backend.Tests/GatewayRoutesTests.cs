using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging.Abstractions;
using Verdigo.Backend.Tests.Storage;
using Verdigo.Engine;

namespace Verdigo.Backend.Tests;

/// <summary>The routes over the real writer and a real SQLite store whose commits the test can hold.</summary>
public sealed partial class GatewayRoutesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("verdigo-routes-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public async Task A_join_is_answered_joined_only_once_its_commit_is_done()
    {
        using var store = new FaultyStore(Path.Combine(_dir, "joins.db"));
        var stats = new BackendStats();
        await using var writer = new RecordWriter(store, stats, NullLogger.Instance);
        var typeData = Path.Combine(_dir, "typeData.json");
        await File.WriteAllTextAsync(typeData, TestBackend.TypeDataText);
        var routes = new GatewayRoutes(new TypeDataSource(typeData, NullLogger.Instance), writer, stats, NullLogger.Instance, TimeProvider.System);
        const string text = """{"userId":"u-1","session":4,"localTime":1767225600.5,"bucket":12,"bucket_test":4,"route":"bucketTestJoin","_callback":9}""";

        var held = store.HoldNext();
        var answering = routes.HandleAsync(Json.ParseObject(text), text).AsTask();
        await held;
        try
        {
            // The writer is inside the join's commit and cannot finish it: no answer can have come yet.
            Assert.False(answering.IsCompleted, "answered while the join's commit was held");
            Assert.Equal(0L, JoinsInDatabase(store));
        }
        finally
        {
            store.Release();
        }

        var (reply, queued) = await answering;
        Assert.Equal("""{"joined":true,"_callback":9}""", Json.Serialize(reply));
        Assert.Null(queued);
        // Read at once, without waiting for the writer: the answer came after the commit.
        Assert.Equal(1L, JoinsInDatabase(store));
    }

    [Fact]
    public async Task After_the_writer_stops_a_record_is_refused_and_counted_and_a_join_is_not_confirmed()
    {
        using var store = new FaultyStore(Path.Combine(_dir, "stopped.db"));
        var stats = new BackendStats();
        var writer = new RecordWriter(store, stats, NullLogger.Instance);
        var typeData = Path.Combine(_dir, "typeData.json");
        await File.WriteAllTextAsync(typeData, TestBackend.TypeDataText);
        var routes = new GatewayRoutes(new TypeDataSource(typeData, NullLogger.Instance), writer, stats, NullLogger.Instance, TimeProvider.System);
        await writer.DisposeAsync();

        const string late = """{"_name":"Late","route":"event"}""";
        Assert.Equal((null, null), await routes.HandleAsync(Json.ParseObject(late), late));
        const string join = """{"userId":"u-1","bucket":1,"bucket_test":1,"route":"bucketTestJoin","_callback":3}""";
        var (reply, _) = await routes.HandleAsync(Json.ParseObject(join), join);
        Assert.Equal("""{"joined":false,"_callback":3}""", Json.Serialize(reply));
        Assert.Equal(2, stats.Dropped(DropReason.NotStored));
        Assert.Equal(0, stats.Route("event"));
    }

    // A whole number written with a point is still an integer column; a fraction, or a double past exact integers, is not.
    [Theory]
    [InlineData(7L, 7L)]
    [InlineData(2.0, 2L)]
    [InlineData(-3.0, -3L)]
    [InlineData(2.5, null)]
    [InlineData(8.9e15, 8_900_000_000_000_000L)]
    [InlineData(9e15, null)]
    [InlineData(-9e15, null)]
    [InlineData("2", null)]
    [InlineData(true, null)]
    public void Integer_columns_take_whole_numbers_only(object sent, long? column)
    {
        var request = new OrderedDictionary<string, object?> { ["route"] = "event", ["_session"] = sent, ["_seq"] = sent, ["level"] = sent };
        var record = GatewayRoutes.ToRecord(request, "{}", 1)!;
        Assert.Equal(column, record.Session);
        Assert.Equal(column, record.Seq);
        Assert.Equal(column, record.Level);
    }

    private static long JoinsInDatabase(IRecordStore store)
    {
        using var reader = store.CreateReader();
        reader.Open();
        using var command = reader.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM bucket_test_joins WHERE user_id = 'u-1' AND bucket = 12";
        return (long)command.ExecuteScalar()!;
    }

    // <XXXX> is the UTF-16 unit XXXX, put in at run time: the compiler would store a lone surrogate in an attribute
    // as U+FFFD, and the case would test nothing.
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<0000>b", "a<FFFD>b")]
    [InlineData("<0000><0000>", "<FFFD><FFFD>")]
    [InlineData("end<D800>", "end<FFFD>")]
    [InlineData("<D800>x", "<FFFD>x")]
    [InlineData("<DC00>x", "<FFFD>x")]
    [InlineData("x<DC00>", "x<FFFD>")]
    [InlineData("<DC00><D800>", "<FFFD><FFFD>")]
    [InlineData("<D83D><DE00>", "<D83D><DE00>")]
    [InlineData("<D800><D83D><DE00>", "<FFFD><D83D><DE00>")]
    [InlineData("<D83D><DE00><DC00>", "<D83D><DE00><FFFD>")]
    public void Text_columns_hold_no_nul_and_no_lone_surrogate(string sent, string column)
    {
        var odd = Units(sent);
        foreach (var (route, nameKey, userKey) in new[] { ("event", "_name", "_userId"), ("error", "condition", "_userId"), ("bucketTestJoin", null, "userId") })
        {
            var request = new OrderedDictionary<string, object?> { ["route"] = route, [userKey] = odd };
            if (nameKey is not null) request[nameKey] = odd;
            var record = GatewayRoutes.ToRecord(request, "as sent", 1)!;
            Assert.Equal(Units(column), record.UserId);
            if (nameKey is not null) Assert.Equal(Units(column), record.Name);
            Assert.Equal("as sent", record.Text);
        }
    }

    private static string Units(string written) => Unit().Replace(written, m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());

    [GeneratedRegex("<([0-9A-F]{4})>")]
    private static partial Regex Unit();
}
