using Verdigo.Engine;

namespace Verdigo.Tests.Store;

/// <summary>Rules that watch the store, their throttling, and method tokens.</summary>
[Collection("Game")]
public sealed class TabuloMLEventsTests : IDisposable
{
    private const string Coins = "{\"type\":\"cell\",\"rowSet\":\"default\",\"rowKey\":\"\",\"column\":\"coins\",\"operator\":\">=\",\"target\":100}";
    private const string ItemCount = "{\"type\":\"rowSet\",\"rowSet\":\"items\",\"test\":\"count\",\"operator\":\">=\",\"target\":1}";

    private readonly HeadlessHost _host = GameScene.Headless();
    private readonly Bag _bag;

    public TabuloMLEventsTests()
    {
        Bag.Declare();
        _bag = Tabulo.Get<Bag>("events");
    }

    public void Dispose() => _host.Dispose();

    private TabuloRow Default => _bag.defaultRow!;

    [Fact]
    public void WithoutThrottling_EveryChangeReportsOnTheLeafAndUpTheTree()
    {
        var rule = TabuloML.Make("[" + Coins + "]", _bag);
        var reports = new List<string>();
        rule.onProgress += r => reports.Add("rule " + r.progress());
        rule.tokens[0].onProgress += _ => reports.Add("leaf");
        Default["coins"] = 1L;
        Assert.Empty(reports);

        rule.activateEvents(0);
        rule.activateEvents(0);
        Default["coins"] = 2L;
        Default["coins"] = 3L;
        Assert.Equal(["leaf", "rule 2", "leaf", "rule 3"], reports);

        rule.dispose();
        Default["coins"] = 4L;
        Assert.Equal(4, reports.Count);
    }

    [Fact]
    public void Throttled_ABusyCellReportsAtMostOncePerInterval_AndIsWatchedAgainAfterAQuietOne()
    {
        var rule = TabuloML.Make("[" + Coins + "]", _bag);
        var times = new List<float>();
        rule.onProgress += _ => times.Add(Time.time);
        rule.activateEvents(2);
        Assert.Equal(2f, rule.eventFrequency);

        // A cell that changes every frame for 5 seconds.
        for (var i = 1; Time.time < 5f; i++)
        {
            Default["coins"] = (long)i;
            _host.Frame();
        }
        Assert.Equal(0f, times[0], 3);
        Assert.Equal(3, times.Count);
        for (var i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] >= 2f - 1e-3f, "reports are at least 2 s apart");

        // The change made after the last check is still reported at the next one; then a quiet interval.
        _host.Step(4.1);
        Assert.Equal(4, times.Count);
        var count = times.Count;
        Default["coins"] = 1000L;
        Assert.Equal(count + 1, times.Count);
        Assert.True(rule.canAfford());
    }

    [Fact]
    public void ADisposedThrottledLeaf_StaysQuiet()
    {
        var rule = TabuloML.Make("[" + Coins + "]", _bag);
        var reports = 0;
        rule.onProgress += _ => reports++;
        rule.activateEvents(1);
        Default["coins"] = 1L;
        rule.dispose();
        Default["coins"] = 2L;
        _host.Step(3);
        Default["coins"] = 3L;
        Assert.Equal(1, reports);
    }

    [Fact]
    public void ARowSetToken_ReportsCellChangesAndDeletions_NotNewRows()
    {
        var items = _bag["items"]!;
        var rule = TabuloML.Make("[" + ItemCount + "]", _bag);
        var reports = 0;
        rule.onProgress += _ => reports++;
        rule.activateEvents(0);

        var row = items.getP(1)!;
        Assert.Equal(0, reports);
        row["n"] = 1L;
        Assert.Equal(1, reports);
        row.delete();
        Assert.Equal(2, reports);
        Assert.Equal(0, rule.progress());
    }

    [Fact]
    public void TokensMergedIntoAWatchedRule_AreWatched()
    {
        var rule = TabuloML.Make("[" + Coins + "]", _bag);
        var reports = 0;
        rule.onProgress += _ => reports++;
        rule.activateEvents(0);
        rule.merge(TabuloML.Make("[" + ItemCount + "]", _bag));
        _bag["items"]!.getP(1)!["n"] = 1L;
        Assert.Equal(1, reports);
    }

    [Theory]
    [InlineData("Twice", "[21]", 42)]
    [InlineData("Twice", "[\"21\"]", 42)]
    [InlineData("Twice", "[\"many\"]", 0)]
    [InlineData("Twice", "[]", 0)]
    [InlineData("Half", "[3]", 1.5)]
    [InlineData("Length", "[\"abcd\"]", 4)]
    [InlineData("Length", "[12345]", 5)]
    [InlineData("Flag", "[\"TRUE\"]", 1)]
    [InlineData("Flag", "[\"yes\"]", 0)]
    [InlineData("Count", "[[1, 2, 3]]", 3)]
    [InlineData("Count", "[5]", 0)]
    [InlineData("Nope", "[]", 0)]
    [InlineData("Word", "[]", 0)]
    [InlineData("Fails", "[]", 0)]
    public void MethodTokens_CallTheMethodsClass_AndNeverThrow(string method, string parameters, double expected)
    {
        TabuloMLLeafMethod.MethodsType = typeof(TestMethods);
        var rule = TabuloML.Make("[{\"type\":\"method\",\"method\":\"" + method + "\",\"params\":" + parameters + ",\"operator\":\">=\",\"target\":1}]", _bag);
        Assert.Equal(expected, rule.progress());
        Assert.Equal(expected, rule.progress());
        var warnings = _host.Messages(LogType.Warning).Where(m => m.Contains(method)).ToList();
        Assert.Equal(expected == 0 ? 1 : 0, warnings.Count);
    }

    [Fact]
    public void MethodTokens_InTheGame_ReadZeroWithOneWarningNamingTheMethod()
    {
        var rule = TabuloML.Make("[{\"type\":\"method\",\"method\":\"levelsWon\",\"operator\":\">=\",\"target\":1}]", _bag);
        Assert.Equal(0, rule.progress());
        Assert.False(rule.canAfford());
        rule.activateEvents(0);
        rule.dispose();
        var warning = Assert.Single(_host.Messages(LogType.Warning), m => m.Contains("levelsWon"));
        Assert.Contains("TMLMethods", warning);
    }
}
