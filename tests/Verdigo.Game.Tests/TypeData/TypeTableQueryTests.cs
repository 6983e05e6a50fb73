using Verdigo.Engine;

namespace Verdigo.Tests.TypeData;

[Collection("Game")]
public sealed class TypeTableQueryTests : IDisposable
{
    private const string Settings =
        "{\"1\":{\"name\":\"NoAds\",\"value\":false},\"2\":{\"name\":\"BannerPlacementName\",\"value\":\"bottom\"},\"5\":{\"name\":\"Verbose\",\"value\":true}}";

    private readonly HeadlessHost _host = TypeDataKit.Bare();

    public void Dispose() => _host.Dispose();

    private static IEnumerable<string> Keys(TypeTable t) => t.data.Keys;

    private static IEnumerable<string> Ids(IEnumerable<TypeRow> rows) => rows.Select(r => r._id);

    [Fact]
    public void TextFilter_EqualsFindsTheSetting_AndEveryOtherOperatorMeansDifferent()
    {
        var settings = TypeDataKit.Table("settings", Settings);
        Assert.Same(settings["2"], settings.where("name", "=", "BannerPlacementName").first);
        Assert.Null(settings.where("name", "=", "bannerplacementname").first);
        Assert.Equal(["1", "5"], Keys(settings.where("name", ">", "BannerPlacementName")));
        Assert.Equal(["1", "5"], Keys(settings.where("name", "<", "BannerPlacementName")));
        Assert.Equal(["1"], Keys(settings.where("value", "=", "False"))); // the text form of false
    }

    [Theory]
    [InlineData(">=", 3, new[] { "c", "d", "e" })]
    [InlineData(">", 3, new[] { "d" })]
    [InlineData("=", 3, new[] { "c", "e" })]
    [InlineData("!=", 3, new[] { "a", "b", "d" })]
    [InlineData("<", 3, new[] { "a", "b" })]
    [InlineData("<=", 2, new[] { "a", "b" })]
    [InlineData("~", 3, new string[0])] // unknown operator keeps nothing
    public void IntegerFilter_ReadsThroughTheConversion(string oper, int value, string[] kept)
    {
        // 2.5 reads as 2 (ties to even); "3" as 3; 3.49 as 3.
        var t = TypeDataKit.Table("t", "{\"a\":{\"n\":1},\"b\":{\"n\":2.5},\"c\":{\"n\":\"3\"},\"d\":{\"n\":7},\"e\":{\"n\":3.49}}");
        Assert.Equal(kept, Keys(t.where("n", oper, value)));
    }

    [Fact]
    public void FloatFilter_ReadsFloats()
    {
        var t = TypeDataKit.Table("t", "{\"a\":{\"n\":2.5},\"b\":{\"n\":2},\"c\":{\"n\":\"2.75\"}}");
        Assert.Equal(["a", "c"], Keys(t.where("n", ">", 2.25f)));
        Assert.Equal(["a"], Keys(t.where("n", "=", 2.5f)));
    }

    [Fact]
    public void Filters_Chain_KeepKeysAndOrder_AndShareTheRows()
    {
        var t = TypeDataKit.Table("obstacles",
            "{\"4\":{\"kind\":\"wall\",\"size\":1},\"9\":{\"kind\":\"zone\",\"size\":2},\"2\":{\"kind\":\"wall\",\"size\":3},\"6\":{\"kind\":\"wall\",\"size\":5}}");
        var notified = 0;
        t.onMaskUpdate += () => notified++;

        var walls = t.where("kind", "=", "wall");
        var bigWalls = walls.where("size", ">=", 3);
        Assert.Equal(["4", "2", "6"], Keys(walls));
        Assert.Equal(["2", "6"], Keys(bigWalls));
        Assert.Equal("obstacles", bigWalls.name);
        Assert.Same(t.row(2), bigWalls.row(2));
        Assert.Same(t, bigWalls.row(2)!.table);

        t.row(6)!["size"] = 10L;
        Assert.Equal(10, bigWalls.row(6)!.get<int>("size"));

        bigWalls.applyMask(TypeDataKit.Object("{\"2\":{\"size\":4}}"));
        Assert.Equal(0, notified); // subscriptions are not carried over
        Assert.Equal(4L, t.row(2)!["size"]);
        Assert.Empty(t.where("kind", "=", "none").where("size", ">", 0).data);
    }

    [Fact]
    public void WhereIn_AndWhereNotIn_CompareTextForms()
    {
        var t = TypeDataKit.Table("t", "{\"a\":{\"p\":\"verdigo\"},\"b\":{\"p\":\"pendulo\"},\"c\":{\"p\":12},\"d\":{\"p\":null}}");
        Assert.Equal(["b", "c"], Keys(t.whereIn("p", ["pendulo", "12"])));
        Assert.Equal(["a", "d"], Keys(t.whereNotIn("p", ["pendulo", "12"])));
        Assert.Equal(["d"], Keys(t.whereIn("p", [""]))); // null reads as empty text
    }

    [Fact]
    public void FirstLastAndRandom_FollowTableOrder_AndEmptyTablesGiveNone()
    {
        var t = TypeDataKit.Table("t", "{\"5\":{},\"1\":{},\"3\":{}}");
        Assert.Equal("5", t.first!._id);
        Assert.Equal("3", t.last!._id);
        TypeTable.SharedRandom = new ScriptedRandom(2, 0);
        Assert.Equal("3", t.random()!._id);
        Assert.Equal("5", t.random()!._id);

        var empty = t.where("x", "=", "y");
        Assert.Null(empty.first);
        Assert.Null(empty.last);
        Assert.Null(empty.random());
        Assert.Null(empty.randomWeighted("w"));
    }

    [Theory]
    [InlineData(1, "b")]
    [InlineData(3, "b")]
    [InlineData(4, "c")]
    public void RandomWeighted_WalksTheRunningTotal_AndNeverPicksWeightZero(int draw, string expected)
    {
        var t = TypeDataKit.Table("anchors", "{\"a\":{\"weight\":0},\"b\":{\"weight\":3},\"c\":{\"weight\":1}}");
        TypeTable.SharedRandom = new ScriptedRandom(draw);
        Assert.Equal(expected, t.randomWeighted("weight")!._id);
    }

    [Fact]
    public void RandomWeighted_OfAllZeroWeights_GivesNone()
    {
        var t = TypeDataKit.Table("anchors", "{\"a\":{\"weight\":0},\"b\":{\"weight\":0}}");
        TypeTable.SharedRandom = new ScriptedRandom(); // no draw is made
        Assert.Null(t.randomWeighted("weight"));
    }

    [Theory]
    [InlineData("[12000,15000]", 9999f, 15000f)]
    [InlineData("[-12000]", -12000f, -9999f)]
    [InlineData("[3,\"-2.5\",null,7.25]", -2.5f, 7.25f)]
    [InlineData("[]", 9999f, -9999f)]
    public void MinAndMax_AreClampedTo9999(string values, float min, float max)
    {
        var rows = Json.ParseArray(values).Select((v, i) => "\"" + i + "\":{\"v\":" + Json.Serialize(v) + "}");
        var t = TypeDataKit.Table("t", "{" + string.Join(",", rows) + "}");
        Assert.Equal(min, t.min("v"));
        Assert.Equal(max, t.max("v"));
    }

    [Fact]
    public void Sort_OrdersByValue_TreatingDifferencesBelowAThousandthAsEqual()
    {
        var t = TypeDataKit.Table("t",
            "{\"a\":{\"v\":5},\"b\":{\"v\":1.0001},\"c\":{\"v\":1},\"d\":{\"v\":1.002},\"e\":{\"v\":-40},\"f\":{\"v\":3000000000},\"g\":{\"v\":null}}");
        // b and c differ by 0.0001 and compare equal (table order stays); d is 0.002 above them.
        Assert.Equal(["e", "g", "b", "c", "d", "a", "f"], Ids(t.sort("v", false)));
        Assert.Equal(["f", "a", "d", "b", "c", "g", "e"], Ids(t.sort("v", true)));
        Assert.Equal(["a", "b", "c", "d", "e", "f", "g"], Keys(t)); // the table is not reordered
    }

    [Theory]
    [InlineData(1.0f, 1.0001f, 0)]
    [InlineData(1.0f, 1.002f, -1)]
    [InlineData(1.002f, 1.0f, 1)]
    [InlineData(0f, 9.5f, -1)] // 9.5 × 1000
    [InlineData(0f, 12.5f, -1)] // beyond 10 the difference itself
    [InlineData(-3e9f, 3e9f, -1)] // far apart: no overflow
    public void SortCompare_ScalesSmallDifferences(float a, float b, int expected)
    {
        Assert.Equal(expected, TypeTable.SortCompare(a, b, false));
        Assert.Equal(-expected, TypeTable.SortCompare(a, b, true));
    }

    [Fact]
    public void NextAndPrev_FollowAscendingId_AndWrapAround()
    {
        var t = TypeDataKit.Table("t", "{\"10\":{},\"2\":{},\"7\":{}}");
        var (two, seven, ten) = (t.row(2)!, t.row(7)!, t.row(10)!);
        Assert.Same(seven, two.next);
        Assert.Same(ten, seven.next);
        Assert.Same(two, ten.next); // after the highest id, the lowest
        Assert.Same(ten, two.prev); // before the lowest, the highest
        Assert.Same(seven, ten.prev);

        var single = TypeDataKit.Table("t", "{\"4\":{}}").row(4)!;
        Assert.Same(single, single.next);
        Assert.Same(single, single.prev);

        Assert.Null(t.next(single, "id"));
        Assert.Null(t.prev(single, "id"));
    }

    /// <summary>Every operator against a value below, equal to and above the other, for integers and for floats.</summary>
    public static TheoryData<string, int, bool> Comparisons()
    {
        var data = new TheoryData<string, int, bool>();
        var truth = new Dictionary<string, Func<int, bool>>
        {
            ["="] = c => c == 0,
            ["!="] = c => c != 0,
            [">"] = c => c > 0,
            [">="] = c => c >= 0,
            ["<"] = c => c < 0,
            ["<="] = c => c <= 0,
            ["=="] = _ => false,
            [""] = _ => false,
        };
        foreach (var (oper, holds) in truth)
        {
            foreach (var side in new[] { -1, 0, 1 }) data.Add(oper, side, holds(side));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Comparisons_FollowTheOperatorTexts_ForIntegersAndFloats(string oper, int side, bool expected)
    {
        Assert.Equal(expected, TypeTable.test(7 + side, 7, oper));
        Assert.Equal(expected, TypeTable.test(2.5f + side * 0.25f, 2.5f, oper));
    }

    [Fact]
    public void TextComparisons_AreEqualityOrItsOpposite()
    {
        Assert.True(TypeTable.testString("a", "b", "<="));
        Assert.False(TypeTable.testString("a", "a", "!="));
        Assert.True(TypeTable.testString("a", "a", "="));
    }
}
