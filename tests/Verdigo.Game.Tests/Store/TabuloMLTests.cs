using Verdigo.Engine;

namespace Verdigo.Tests.Store;

[Collection("Game")]
public sealed class TabuloMLTests : IDisposable
{
    private readonly HeadlessHost _host = GameScene.Headless();
    private readonly Bag _bag;

    public TabuloMLTests()
    {
        Bag.Declare();
        _bag = Tabulo.Get<Bag>("rules");
    }

    public void Dispose() => _host.Dispose();

    private TabuloRow Default => _bag.defaultRow!;

    private static string Cell(string oper, string target, string column = "coins", string extra = "") =>
        "{\"type\":\"cell\",\"rowSet\":\"default\",\"rowKey\":\"\",\"column\":\"" + column + "\",\"operator\":\"" + oper + "\",\"target\":" + target + extra + "}";

    private TabuloMLNode Rule(params string[] tokens) => TabuloML.Make("[" + string.Join(",", tokens) + "]", _bag);

    [Fact]
    public void TheRatingRule_ReadsThePlayersLevel()
    {
        var rule = TabuloML.Make(Settings.RatingMLReq, null);
        Assert.Same(Game.Me, rule.who);
        var leaf = Assert.IsType<TabuloMLLeafCell>(Assert.Single(rule.tokens));
        Assert.Same(Game.Me!.defaultRow, leaf.row);
        Assert.Equal(4, rule.target());
        Assert.Equal(0, rule.progress());
        Assert.False(rule.canAfford());
        var parsed = TabuloML.Make(Json.ParseArray(Settings.RatingMLReq), null);
        Assert.Same(leaf.row, ((TabuloMLLeafCell)parsed.tokens[0]).row);
        Assert.Equal(4, parsed.target());

        Game.Me.level = 3;
        Assert.False(rule.canAfford());
        Assert.Equal(0.75f, rule.progressPercent);
        Game.Me.level = 4;
        Assert.True(rule.canAfford());
        Assert.Equal(1f, rule.progressPercent);

        rule.pay();
        Assert.Equal(8.0, Game.Me.defaultRow!["level"]);
        rule.charge();
        rule.charge();
        Assert.Equal(0.0, Game.Me.defaultRow!["level"]);
    }

    [Fact]
    public void TypeDataCells_ReadAsRulesOverThePlayer_FromTextOrAList()
    {
        var table = new TypeTable("quests", Json.ParseObject(
            "{\"1\":{\"req\":" + Json.Serialize(Settings.RatingMLReq) + ",\"reward\":[{\"type\":\"row\",\"amount\":3}]}}"));
        var row = table.row(1)!;
        var req = row.get<TabuloML>("req");
        Assert.Same(Game.Me, ((TabuloMLNode)req).who);
        Assert.Equal(4, req.target());
        Assert.Equal(3, row.get<TabuloMLNode>("reward").target());
        Assert.Empty(row.getOrDefault<TabuloML>("none", TabuloML.Make("", null)).tokens!);
        Assert.Equal(Settings.RatingMLReq, Json.Serialize(req.asArray()));
        Assert.Same(Game.Me!.defaultRow, new DataSource(Game.Me.defaultRow!).row);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("[]")]
    [InlineData("{\"type\":\"cell\"}")]
    [InlineData("42")]
    public void ARuleWithoutTokens_IsAlwaysMet(string? ml)
    {
        var rule = TabuloML.Make(ml, _bag);
        Assert.Empty(rule.tokens);
        Assert.True(rule.canAfford());
        Assert.Equal(0, rule.target());
        Assert.Equal(0, rule.progress());
    }

    [Fact]
    public void BadTokens_AreLoggedAndLeftOut()
    {
        var rule = TabuloML.Make("[{\"type\":\"bogus\"}," + Cell(">=", "1") + ",7]", _bag);
        Assert.IsType<TabuloMLLeafCell>(Assert.Single(rule.tokens));
        Assert.Contains("Invalid Token Type: bogus", _host.Messages(LogType.Warning));

        Assert.Empty(TabuloML.Make("[{", _bag).tokens);
        Assert.Contains(_host.Messages(LogType.Warning), m => m.StartsWith("A progress rule cannot be read") && m.Contains("Invalid JSON"));
    }

    public static TheoryData<string, bool, object> Operators => new()
    {
        // cell 5, target 3: is it met, and what does pay leave in the cell?
        { ">", true, 8.0 },
        { ">=", true, 8.0 },
        { "<", false, 2.0 },
        { "<=", false, 2.0 },
        { "=", false, 3.0 },
        { "+", false, 8.0 },
        { "+=", false, 8.0 },
        { "-", false, 2.0 },
        { "-=", false, 2.0 },
        { "bogus", false, 5L },
    };

    [Theory]
    [MemberData(nameof(Operators))]
    public void Operators_DecideCanAffordAndPay_ChargeAlwaysSubtracts(string oper, bool met, object afterPay)
    {
        Default["coins"] = 5L;
        var rule = Rule(Cell(oper, "3"));
        Assert.Equal(met, rule.canAfford());
        rule.pay();
        Assert.Equal(afterPay, Default["coins"]);

        Default["coins"] = 5L;
        rule.charge();
        Assert.Equal(2.0, Default["coins"]);
    }

    [Theory]
    [InlineData(">=", "5", true)]
    [InlineData("<", "5", false)]
    [InlineData("<=", "5", true)]
    [InlineData("=", "5.0", true)]
    [InlineData(">", "5", false)]
    [InlineData(">=", "\"10\"", false)]
    [InlineData("<", "\"10\"", true)]
    public void Comparisons_AtTheBoundary(string oper, string target, bool met)
    {
        Default["coins"] = 5L;
        Assert.Equal(met, Rule(Cell(oper, target)).canAfford());
    }

    [Fact]
    public void TimeExtend_MovesAFutureExpiryOn_AndStartsAPastOneFromNow()
    {
        var now = (long)Helpers.UnixSystemTime;
        var rule = Rule(Cell("time_extend", "3600.9", "expiry"));
        Assert.False(rule.canAfford());

        rule.pay();
        Assert.Equal(now + 3600, Default["expiry"]);
        rule.pay();
        Assert.Equal(now + 7200, Default["expiry"]);

        Default["expiry"] = now - 50.0;
        rule.pay();
        Assert.Equal(now + 3600, Default["expiry"]);
    }

    public static TheoryData<string, double> Specials => new()
    {
        { "2.5", 2.5 },
        { "\"2.5\"", 2.5 },
        { "\"abc\"", 0 },
        { "7", 7 },
        { "true", 1 },
        { "null", 0 },
        { "[1]", 0 },
        { "{}", 0 },
        { "{\"type\":\"other\"}", 0 },
        // Filter values are rule values too: numbers, numeric text or specials, compared as text.
        { WeightedRandom("[[\"tier\",\"=\",2]]"), 3 },
        { WeightedRandom("[[\"tier\",\"=\",\"1\"]]"), 2 },
        { WeightedRandom("[[\"tier\",\"=\",\"gold\"]]"), 0 },
        { WeightedRandom("[[\"tier\",\"=\",{\"type\":\"time\"}]]"), 0 },
        { "{\"type\":\"weightedRandom\",\"table\":\"nowhere\",\"column\":\"weight\"}", 0 },
    };

    [Theory]
    [MemberData(nameof(Specials))]
    public void GetSpecial_TurnsRuleValuesIntoNumbers(string json, double expected)
    {
        TypeSelect.Singleton.register("rewards", new TypeTable("rewards", Json.ParseObject(
            "{\"1\":{\"tier\":1,\"weight\":0},\"2\":{\"tier\":1,\"weight\":5},\"3\":{\"tier\":2,\"weight\":5}}")));
        Assert.Equal(expected, TabuloML.getSpecial(Json.Parse(json)));
    }

    private static string WeightedRandom(string where) =>
        "{\"type\":\"weightedRandom\",\"table\":\"rewards\",\"column\":\"weight\",\"where\":" + where + "}";

    [Fact]
    public void GetSpecial_Time_IsNowPlusTheOffset()
    {
        var now = Helpers.UnixSystemTime;
        Assert.Equal(now + 60, TabuloML.getSpecial(Json.Parse("{\"type\":\"time\",\"offset\":60}")));
        Assert.Equal(now, TabuloML.getSpecial(Json.Parse("{\"type\":\"time\"}")));
        Assert.Equal(now + 60, Rule(Cell(">=", "{\"type\":\"time\",\"offset\":60}")).target());
    }

    [Fact]
    public void TwoCellTokens_AreMetOnlyTogether_AndTheirTargetsAdd()
    {
        var rule = Rule(Cell(">=", "4"), Cell(">=", "2", "gems"));
        Assert.Equal(6, rule.target());
        Default["coins"] = 4L;
        Assert.False(rule.canAfford());
        Default["gems"] = 2L;
        Assert.True(rule.canAfford());
        Assert.Equal(6, rule.progress());
    }

    [Fact]
    public void Merge_AddsTheTargetsOfSimilarCells_AndAppendsTheRest()
    {
        var rule = TabuloML.Make(Settings.RatingMLReq, null);
        rule.merge(TabuloML.Make(Settings.RatingMLReq, null));
        var leaf = Assert.Single(rule.tokens);
        Assert.Equal(8, rule.target());
        Assert.Equal(8.0, ((TabuloMLLeaf)leaf).data["target"]);
        Assert.Equal(Settings.RatingMLReq.Replace("4}", "8}"), Json.Serialize(rule.asArray()));

        var strict = Rule(Cell(">", "1"));
        strict.merge(Rule(Cell(">=", "1"), Cell(">", "2", "gems"), "{\"type\":\"row\"}"));
        Assert.Equal(4, strict.tokens.Count);
        Assert.All(strict.tokens, t => Assert.Same(strict, ((TabuloMLLeaf)t).parent));
        Assert.False(strict.tokens[0].isSimilarTo(strict.tokens[1]));
    }

    [Fact]
    public void WouldBeResolvedBy_ComparesOnlyTheSameSingleCell()
    {
        Default["coins"] = 3L;
        var need10 = Rule(Cell(">=", "10"));
        Assert.True(need10.wouldBeResolvedBy(Rule(Cell("+", "7"))));
        Assert.False(need10.wouldBeResolvedBy(Rule(Cell("+", "6"))));
        Assert.True(need10.wouldBeResolvedBy(Rule(Cell("+", "1", "gems"))), "another column is not compared");
        Assert.True(need10.wouldBeResolvedBy(Rule(Cell("+", "1"), Cell("+", "1"))), "two tokens are not compared");
        Assert.True(need10.wouldBeResolvedBy(Rule("{\"type\":\"row\"}")));
        Default["coins"] = 10L;
        Assert.True(need10.wouldBeResolvedBy(Rule(Cell("+", "0"))), "a met rule is resolved");
    }

    [Fact]
    public void RelativeTokens_CountFromTheStoredStartingPoint()
    {
        _bag[TabuloMLLeaf.RelativeRowSet]!.getP("start")!["value"] = 10L;
        Default["coins"] = 12L;
        var rule = Rule(Cell(">=", "5", extra: ",\"relative\":\"start\""));
        Assert.Equal(15, rule.target());
        Assert.Equal(10, rule.relativeOffset());
        Assert.Equal(2, rule.progressHuman());
        Assert.Equal(5, rule.targetHuman());
        Assert.Equal(0.4, rule.progressPercentHuman(), 9);
        Assert.Equal(0.8f, rule.progressPercent);
        Assert.False(rule.canAfford());
        Assert.Equal(1f, Rule().progressPercent);
    }

    [Fact]
    public void RowSetTokens_Aggregate_WithFilters()
    {
        var items = _bag["items"]!;
        for (var t = 1L; t <= 4; t++) items.getP(t)!["n"] = t * 10;
        items.getP(5L);
        string Token(string test, string where = "") =>
            "{\"type\":\"rowSet\",\"rowSet\":\"items\",\"test\":\"" + test + "\",\"column\":\"n\",\"operator\":\">=\",\"target\":2" + where + "}";
        const string InOneTwo = ",\"where\":[{\"column\":\"type\",\"operator\":\"in\",\"value\":[1,2]}]";

        Assert.Equal(2, Rule(Token("count", InOneTwo)).progress());
        Assert.True(Rule(Token("count", InOneTwo)).canAfford());
        Assert.Equal(5, Rule(Token("count")).progress());
        Assert.Equal(30, Rule(Token("sum", InOneTwo)).progress());
        Assert.Equal(40, Rule(Token("max")).progress());
        Assert.Equal(5, Rule(Token("distinct")).progress());
        Assert.Equal(0, Rule(Token("median")).progress());
        Assert.Equal(1, Rule(Token("count", ",\"where\":[{\"column\":\"n\",\"operator\":\">\",\"value\":25},{\"column\":\"type\",\"operator\":\"notIn\",\"value\":[4]}]")).progress());
    }

    [Fact]
    public void RowTokens_AreAlwaysMet()
    {
        var rule = Rule("{\"type\":\"row\",\"amount\":3}");
        Assert.True(rule.canAfford());
        Assert.Equal(3, rule.target());
        Assert.Equal(1, rule.progress());
        Assert.Equal(1, Rule("{\"type\":\"row\"}").target());
        rule.pay();
        rule.charge();
        Assert.False(_bag.dirty);
    }
}
