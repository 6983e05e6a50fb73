using Verdigo.Engine;

namespace Verdigo.Tests.TypeData;

[Collection("Game")]
public sealed class TypeDataLoaderTests : IDisposable
{
    private const string Embedded = "{\"time\":\"embedded\",\"data\":{\"settings\":{\"1\":{\"name\":\"StartAdsAtLevel\",\"value\":5}},\"obstacles\":{\"1\":{},\"2\":{}}}}";
    private static readonly string Server = TypeDataKit.Complete("{\"time\":\"server\",\"data\":{\"settings\":{\"1\":{\"name\":\"StartAdsAtLevel\",\"value\":8}}}}");

    private readonly HeadlessHost _host = TypeDataKit.Bare();
    private readonly string _content = Path.Combine(Path.GetTempPath(), "verdigo-content-" + Guid.NewGuid().ToString("N"));
    private int _loadedEvents;

    public TypeDataLoaderTests()
    {
        Directory.CreateDirectory(_content);
        Resources.contentRoot = _content;
        File.WriteAllText(TypeDataLoader.ResourceFilePath, Embedded);
        TypeDataLoader.OnTypeDataLoaded += () => _loadedEvents++;
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_content, true);
    }

    private List<string> Lines() => _host.Logs.Select(l => l.message).ToList();

    private static string Cache => File.ReadAllText(TypeDataLoader.JsonFilePath);

    private static void SameVersionAsLastRun() => Preferences.SetString(TypeDataLoader.LastRunVersionKey, Helpers.VersionString);

    [Fact]
    public void FirstRun_ImportsTheEmbeddedCopy_AndRegistersItsTables()
    {
        Assert.False(TypeDataLoader.TypeDataLoaded);
        TypeDataLoader.LoadFromFile();

        Assert.Equal(
            ["Loading Type Data", "Application was updated", "Importing Embedded Type Data", "Type Data Status: {\"settings\":1,\"obstacles\":2}"],
            Lines());
        Assert.Equal(Helpers.VersionString, Preferences.GetString(TypeDataLoader.LastRunVersionKey));
        Assert.Equal(Embedded, Cache);
        Assert.Equal(["settings", "obstacles"], TypeSelect.Singleton.tableList);
        Assert.Equal("embedded", TypeDataLoader.Time);
        Assert.True(TypeDataLoader.TypeDataLoaded);
        Assert.Equal(1, _loadedEvents);
    }

    [Fact]
    public void NextRun_OfTheSameVersion_LoadsTheCacheAsItIs()
    {
        File.WriteAllText(TypeDataLoader.JsonFilePath, Server);
        SameVersionAsLastRun();
        TypeDataLoader.LoadFromFile();

        Assert.DoesNotContain("Importing Embedded Type Data", Lines());
        Assert.DoesNotContain("Application was updated", Lines());
        Assert.Equal(Server, Cache);
        Assert.Equal(8L, TypeSelect.Select("settings", 1)!["value"]);
        Assert.Equal("server", TypeDataLoader.Time);
    }

    [Fact]
    public void AfterAnUpdate_TheEmbeddedCopyReplacesANewerServerCopy()
    {
        File.WriteAllText(TypeDataLoader.JsonFilePath, Server);
        Preferences.SetString(TypeDataLoader.LastRunVersionKey, "0.9.7");
        TypeDataLoader.LoadFromFile();

        Assert.Contains("Application was updated", Lines());
        Assert.Equal(Embedded, Cache);
        Assert.Equal(5L, TypeSelect.Select("settings", 1)!["value"]);
    }

    [Fact]
    public void WithoutAnEmbeddedCopy_TheCacheHoldsAnEmptyObject_AndNoTablesLoad()
    {
        File.Delete(TypeDataLoader.ResourceFilePath);
        TypeDataLoader.LoadFromFile();
        Assert.Equal("{}", Cache);
        Assert.Contains("Error parsing type data", _host.Messages(LogType.Error));
        Assert.Equal("Type Data Status: {}", Lines().Last());
    }

    [Theory]
    [InlineData("{\"data\":{\"settings\":")] // not JSON
    [InlineData("[{\"data\":{}}]")] // not an object
    [InlineData("\"data\"")]
    [InlineData("{\"time\":42}")] // no "data"
    [InlineData("{\"time\":true,\"data\":[1,2]}")] // "data" not an object
    public void ABadCacheFile_IsLogged_AndTheEmbeddedCopyLoadsAndReplacesIt(string cache)
    {
        File.WriteAllText(TypeDataLoader.JsonFilePath, cache);
        SameVersionAsLastRun();
        TypeDataKit.Register("{\"stale\":{\"1\":{}}}");

        TypeDataLoader.LoadFromFile();

        Assert.Equal(["Error parsing type data"], _host.Messages(LogType.Error));
        Assert.Equal(["settings", "obstacles"], TypeSelect.Singleton.tableList);
        Assert.Equal("embedded", TypeDataLoader.Time);
        Assert.Equal(Embedded, Cache);
        Assert.True(TypeDataLoader.TypeDataLoaded);
        Assert.Equal(1, _loadedEvents);
        Assert.Equal("Type Data Status: {\"settings\":1,\"obstacles\":2}", Lines().Last());

        // The next start finds a sound cache.
        var before = _host.Logs.Count;
        TypeDataLoader.LoadFromFile();
        var next = _host.Logs.Skip(before).ToList();
        Assert.DoesNotContain(next, l => l.type == LogType.Error || l.message == "Importing Embedded Type Data");
    }

    [Theory]
    [InlineData("{\"time\":1,\"data\":{}}", "tables \"settings\", \"obstacles\"")]
    [InlineData("{\"time\":\"hostile\",\"data\":{\"settings\":{\"1\":{\"name\":\"StartAdsAtLevel\",\"value\":8}}}}", "table \"obstacles\"")]
    public void ACacheLackingATableTheGameReads_IsRefusedWithOneError_AndTheEmbeddedCopyLoadsAndReplacesIt(string cache, string missing)
    {
        File.WriteAllText(TypeDataLoader.JsonFilePath, cache);
        SameVersionAsLastRun();

        TypeDataLoader.LoadFromFile();

        Assert.Equal(["The cached type data lacks the " + missing + "; the embedded copy is used"], _host.Messages(LogType.Error));
        Assert.Equal(5L, TypeSelect.Select("settings", 1)!["value"]);
        Assert.Equal("embedded", TypeDataLoader.Time);
        Assert.Equal(Embedded, Cache);
    }

    [Fact]
    public void ARefreshLackingATableTheGameReads_IsRefusedWithOneError_AndTheCacheKept()
    {
        TypeDataLoader.LoadFromFile();
        var answers = new List<bool>();
        TypeDataLoader._UpdateFromServerCallback = answers.Add;
        var tables = TypeDataKit.Object(Server);
        ((OrderedDictionary<string, object?>)tables["data"]!).Remove("obstacles");

        TypeDataLoader.AfterRequest(new OrderedDictionary<string, object?> { ["match"] = false, ["data"] = tables });

        Assert.Equal([false], answers);
        Assert.Equal(["The type data from the back end lacks the table \"obstacles\"; it is refused and the cache kept"], _host.Messages(LogType.Error));
        Assert.Equal(Embedded, Cache);
        Assert.DoesNotContain("Type data has been updated", Lines());
    }

    [Fact]
    public void ACacheThatCannotBeWritten_IsLogged_AndTheEmbeddedCopyLoadsFromMemory()
    {
        // A folder where the file should be: neither written nor read, whoever runs the test.
        Directory.CreateDirectory(TypeDataLoader.JsonFilePath);
        SameVersionAsLastRun();

        TypeDataLoader.LoadFromFile();

        var error = Assert.Single(_host.Messages(LogType.Error));
        Assert.StartsWith("Cannot write the type data cache: ", error);
        Assert.Equal(["settings", "obstacles"], TypeSelect.Singleton.tableList);
        Assert.Equal("embedded", TypeDataLoader.Time);
        Assert.Equal(5L, TypeSelect.Select("settings", 1)!["value"]);
    }

    [Fact]
    public void TablesThatAreNotObjects_LoadEmpty_AndRowsThatAreNotObjects_AreSkipped()
    {
        File.WriteAllText(TypeDataLoader.JsonFilePath, "{\"data\":{\"settings\":{},\"obstacles\":{},\"a\":5,\"b\":{\"1\":{},\"2\":\"row\"},\"c\":null}}");
        SameVersionAsLastRun();
        TypeDataLoader.LoadFromFile();
        Assert.Equal("Type Data Status: {\"settings\":0,\"obstacles\":0,\"a\":0,\"b\":1,\"c\":0}", Lines().Last());
        Assert.Equal(["Type table b: row 2 is not an object and is skipped"], _host.Messages(LogType.Warning));
    }

    [Fact]
    public void AFileWithoutTime_LeavesTheEarlierStamp()
    {
        TypeDataLoader.LoadFromFile();
        File.WriteAllText(TypeDataLoader.JsonFilePath, "{\"data\":{}}");
        TypeDataLoader.LoadFromFile();
        Assert.Equal("embedded", TypeDataLoader.Time);
        Assert.Equal(2, _loadedEvents);
    }

    [Fact]
    public void ARefreshThatMatches_KeepsTheCache_AndCallsBackFalse()
    {
        TypeDataLoader.LoadFromFile();
        var answers = new List<bool>();
        TypeDataLoader._UpdateFromServerCallback = answers.Add;
        var linesBefore = Lines().Count;

        TypeDataLoader.AfterRequest(TypeDataKit.Object("{\"match\":true,\"route\":\"session\",\"_callback\":0}"));

        Assert.Equal(["Cached Type Data is Valid"], Lines().Skip(linesBefore));
        Assert.Equal([false], answers);
        Assert.Equal(Embedded, Cache);
    }

    [Theory]
    [InlineData("{\"match\":false,\"data\":", "}")]
    [InlineData("{\"data\":", ",\"_callback\":3}")]
    public void ARefreshWithNewData_WritesTheCache_AndCallsBackTrue_ButTheTablesStay(string before, string after)
    {
        var response = before + Server + after;
        TypeDataLoader.LoadFromFile();
        var answers = new List<bool>();
        TypeDataLoader._UpdateFromServerCallback = answers.Add;

        TypeDataLoader.AfterRequest(TypeDataKit.Object(response));

        Assert.Contains("Type data has been updated", Lines());
        Assert.Equal([true], answers);
        Assert.Equal(Server, Cache);
        Assert.Equal(5L, TypeSelect.Select("settings", 1)!["value"]);
        Assert.Single(Lines(), l => l.StartsWith("Type Data Status: ", StringComparison.Ordinal));

        TypeDataLoader.LoadFromFile();
        Assert.Equal(8L, TypeSelect.Select("settings", 1)!["value"]);
        Assert.Equal("server", TypeDataLoader.Time);
    }

    [Theory]
    [InlineData("{\"match\":\"yes\"}")]
    [InlineData("{\"data\":null}")]
    [InlineData("{\"data\":{\"time\":\"x\"}}")]
    [InlineData("{\"data\":{\"data\":[]}}")]
    public void ARefreshWithoutTypeData_KeepsTheCache_AndCallsBackFalse(string response)
    {
        TypeDataLoader.LoadFromFile();
        var answers = new List<bool>();
        TypeDataLoader._UpdateFromServerCallback = answers.Add;

        TypeDataLoader.AfterRequest(TypeDataKit.Object(response));

        Assert.Equal([false], answers);
        Assert.Equal(Embedded, Cache);
        Assert.DoesNotContain("Type data has been updated", Lines());
    }

    [Fact]
    public void ACacheWriteThatFailsMidway_LeavesTheOldCacheWhole_AndReportsNoUpdate()
    {
        TypeDataLoader.LoadFromFile();
        var answers = new List<bool>();
        TypeDataLoader._UpdateFromServerCallback = answers.Add;

        // The writer gets far into the tables before it meets a value JSON cannot hold, as a crash would strike
        // in the middle of the file.
        var reply = TypeDataKit.Object("{\"data\":" + Server + "}");
        var tables = (OrderedDictionary<string, object?>)((OrderedDictionary<string, object?>)reply["data"]!)["data"]!;
        tables["zzz"] = new OrderedDictionary<string, object?> { ["1"] = new OrderedDictionary<string, object?> { ["when"] = DateTime.UnixEpoch } };

        TypeDataLoader.AfterRequest(reply);

        Assert.Equal([false], answers);
        Assert.Equal(Embedded, Cache);
        Assert.Single(_host.Messages(LogType.Error), m => m.StartsWith("Cannot write the type data cache", StringComparison.Ordinal));
        Assert.Equal(["typeDataCache.json"], Directory.GetFiles(_host.DataDir, "*typeData*").Select(Path.GetFileName));
    }

    [Fact]
    public void ACallbackIsKeptForLaterReplies()
    {
        var answers = new List<bool>();
        TypeDataLoader._UpdateFromServerCallback = answers.Add;
        TypeDataLoader.AfterRequest(TypeDataKit.Object("{\"match\":true}"));
        TypeDataLoader.AfterRequest(TypeDataKit.Object("{\"data\":" + Server + "}"));
        Assert.Equal([false, true], answers);
    }
}
