using Verdigo.Engine;

namespace Verdigo.Tests.TypeData;

[Collection("Game")]
public sealed class TypeRowTests : IDisposable
{
    private readonly HeadlessHost _host = TypeDataKit.Bare();

    public void Dispose() => _host.Dispose();

    /// <summary>A one-row table whose column "v" holds the JSON value given.</summary>
    private static TypeRow RowWith(string json) => TypeDataKit.Table("t", "{\"1\":{\"v\":" + json + "}}")[1]!;

    [Theory]
    [InlineData("5", 5)]
    [InlineData("2.5", 2)] // ties to even
    [InlineData("3.5", 4)]
    [InlineData("-2.5", -2)]
    [InlineData("2.51", 3)]
    [InlineData("\"12\"", 12)]
    [InlineData("\"-7\"", -7)]
    [InlineData("\"1.5\"", 0)] // not an integer text: fails
    [InlineData("\"twelve\"", 0)]
    [InlineData("true", 1)]
    [InlineData("false", 0)]
    [InlineData("null", 0)]
    [InlineData("3000000000", 0)] // out of range fails
    [InlineData("-2147483648.4", int.MinValue)]
    [InlineData("1e300", 0)]
    [InlineData("[1]", 0)]
    [InlineData("{\"a\":1}", 0)]
    public void Get_AsInteger(string json, int expected) => Assert.Equal(expected, RowWith(json).get<int>("v"));

    [Theory]
    [InlineData("5", 5f)]
    [InlineData("2.25", 2.25f)]
    [InlineData("\"1.5\"", 1.5f)]
    [InlineData("\"-3e2\"", -300f)]
    [InlineData("true", 1f)]
    [InlineData("\"x\"", 0f)]
    [InlineData("null", 0f)]
    [InlineData("[2]", 0f)]
    public void Get_AsFloatAndDouble(string json, float expected)
    {
        Assert.Equal(expected, RowWith(json).get<float>("v"));
        Assert.Equal(expected, (float)RowWith(json).get<double>("v"));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("0.5", true)]
    [InlineData("true", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\"False\"", false)]
    [InlineData("\"yes\"", false)]
    [InlineData("\"1\"", false)]
    [InlineData("null", false)]
    public void Get_AsBoolean(string json, bool expected) => Assert.Equal(expected, RowWith(json).get<bool>("v"));

    [Theory]
    [InlineData("12", "12")]
    [InlineData("-2.5", "-2.5")]
    [InlineData("0.1", "0.1")]
    [InlineData("1e21", "1000000000000000000000")]
    [InlineData("true", "True")]
    [InlineData("false", "False")]
    [InlineData("\"abc\"", "abc")]
    [InlineData("null", "")]
    [InlineData("[1,2]", "")]
    public void Get_AsText(string json, string expected) => Assert.Equal(expected, RowWith(json).get<string>("v"));

    [Fact]
    public void Get_OfContainers_GivesTheSameObjectOrANewEmptyOne()
    {
        var row = TypeDataKit.Table("t", "{\"1\":{\"list\":[1,2],\"dict\":{\"a\":1},\"n\":3}}")[1]!;
        Assert.Same(row["list"], row.get<List<object?>>("list"));
        Assert.Same(row["dict"], row.get<OrderedDictionary<string, object?>>("dict"));

        var notADictionary = row.get<OrderedDictionary<string, object?>>("list");
        Assert.NotNull(notADictionary);
        Assert.Empty(notADictionary);
        Assert.Empty(row.get<List<object?>>("n"));
    }

    [Theory]
    [InlineData("\"Portrait\"", Config.ScreenOrientation.Portrait)]
    [InlineData("\"Both\"", Config.ScreenOrientation.Both)]
    [InlineData("2", Config.ScreenOrientation.Both)] // a number is the member's value
    [InlineData("\"portrait\"", Config.ScreenOrientation.Landscape)] // letter case counts: the default
    [InlineData("\"Sideways\"", Config.ScreenOrientation.Landscape)]
    public void Enums_ParseMemberNamesExactly(string json, Config.ScreenOrientation expected)
    {
        Assert.Equal(expected, RowWith(json).getEnum<Config.ScreenOrientation>("v"));
        Assert.Equal(expected, RowWith(json).get<Config.ScreenOrientation>("v"));
    }

    [Theory]
    [InlineData(SystemLanguage.French, "Bonjour")]
    [InlineData(SystemLanguage.German, "Hello")] // no de: falls back to en
    public void Get_AsText_OfALocalizedCell_PicksTheLanguage(SystemLanguage language, string expected)
    {
        Platform.systemLanguage = language;
        var row = RowWith("{\"en\":\"Hello\",\"fr\":\"Bonjour\"}");
        Assert.Equal(expected, row.get<string>("v"));
    }

    [Fact]
    public void Get_AsText_OfALocalizedCellWithoutTheLanguageOrEnglish_IsItsJson()
    {
        Platform.systemLanguage = SystemLanguage.German;
        Assert.Equal("{\"fr\":\"Bonjour\",\"es\":\"Hola\"}", RowWith("{\"fr\":\"Bonjour\",\"es\":\"Hola\"}").get<string>("v"));
    }

    [Fact]
    public void Get_AsColour_ReadsTheColourText()
    {
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), RowWith("\"#FF000080\"").get<Color>("v"));
        Assert.Equal(new Color(0f, 1f, 0f), RowWith("\"0,255,0\"").get<Color>("v"));
    }

    [Fact]
    public void Get_AsSceneObject_CopiesTheTemplateNamedByTheCell()
    {
        Resources.RegisterTemplate("models/pillar", () => new SceneObject("Pillar"));
        var row = TypeDataKit.Table("obstacles", "{\"7\":{\"model\":\"models/pillar\",\"missing\":\"models/nothing\"}}")[7]!;

        var first = row.get<SceneObject>("model");
        var second = row.get<SceneObject>("model");
        Assert.Equal("Pillar", first?.name);
        Assert.NotSame(first, second);

        Assert.Null(row.get<SceneObject>("missing"));
        Assert.Contains(_host.Messages(LogType.Error), m => m.StartsWith("Cannot locate models/nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void Get_AsSprite_LoadsTheImageNamedByTheCell_Once()
    {
        var row = TypeDataKit.Table("currencies", "{\"1\":{\"icon\":\"ui/icons/coins\",\"missing\":\"ui/icons/nothing\"}}")[1]!;
        var icon = row.get<Sprite>("icon");
        Assert.Equal("ui/icons/coins", icon?.texturePath);
        Assert.Same(icon, row.get<Sprite>("icon"));
        Assert.Null(row.get<Sprite>("missing"));
        Assert.Contains(_host.Messages(LogType.Error), m => m.StartsWith("Cannot locate ui/icons/nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void Get_OfAMissingColumn_LogsAnError_WhileGetOrDefaultIsSilent()
    {
        var row = RowWith("1");
        Assert.Equal(0, row.get<int>("speed"));
        Assert.Equal("", row.get<string>("label"));
        Assert.Equal(["speed is not in type row!", "label is not in type row!"], _host.Messages(LogType.Error));

        var before = _host.Logs.Count;
        Assert.Equal(7, row.getOrDefault("speed", 7));
        Assert.Equal("x", row.getOrDefault("label", "x"));
        Assert.Equal(1, row.getOrDefault("v", 7));
        Assert.Equal(before, _host.Logs.Count);
    }

    [Fact]
    public void Creation_AddsTheKeyAsIdOnlyWhereThereIsNone()
    {
        var json = TypeDataKit.Object("{\"3\":{\"name\":\"a\"},\"7\":{\"id\":9,\"name\":\"b\"}}");
        var table = new TypeTable("t", json);

        Assert.Equal(["3", "7"], table.data.Keys);
        var first = table.row("3")!;
        Assert.Equal("3", first["id"]);
        Assert.Equal("3", first._id);
        Assert.Equal("3", ((OrderedDictionary<string, object?>)json["3"]!)["id"]); // the parsed row gains it too
        var second = table.row(7)!;
        Assert.Equal(9L, second["id"]);
        Assert.Equal("9", second._id);
        Assert.Equal(9, second.id);
        Assert.Same(table, second.table);
        Assert.Null(table.row(9));
        Assert.Same(second, table[7]);
        Assert.Same(second, table["7"]);
        Assert.Equal([first, second], table);
    }

    [Fact]
    public void Creation_WithoutData_IsEmpty_AndSkipsRowsThatAreNotObjects()
    {
        Assert.Equal(0, new TypeTable("t", (OrderedDictionary<string, object?>?)null).count);

        var table = TypeDataKit.Table("obstacles", "{\"1\":5,\"2\":{\"model\":\"m\"},\"3\":[1]}");
        Assert.Equal(["2"], table.data.Keys);
        Assert.Equal(
            ["Type table obstacles: row 1 is not an object and is skipped", "Type table obstacles: row 3 is not an object and is skipped"],
            _host.Messages(LogType.Warning));
    }

    [Fact]
    public void SetOverrides_RemembersOnlyColumnsThatExisted()
    {
        var row = TypeDataKit.Table("t", "{\"1\":{\"a\":1,\"b\":2}}")[1]!;
        var restore = row.setOverrides(TypeDataKit.Object("{\"a\":10,\"c\":30}"));
        Assert.Equal(10L, row["a"]);
        Assert.Equal(30L, row["c"]);
        Assert.Equal("{\"a\":1}", Json.Serialize(restore));
    }

    [Fact]
    public void ATableAdoptsTheRowsTheReaderBuilt_AndCopiesAnyOther()
    {
        var parsed = (OrderedDictionary<string, object?>)Json.Parse(
            """{"data":{"t":{"1":{"id":1,"v":"a"},"k":{"v":"b"}}}}"""u8, TypeRow.TypeDataObjects)!;
        var rows = (OrderedDictionary<string, object?>)((OrderedDictionary<string, object?>)parsed["data"]!)["t"]!;
        var first = Assert.IsType<TypeRow>(rows["1"]);

        var table = new TypeTable("t", rows);
        Assert.Same(first, table[1]);
        Assert.Same(table, first.table);
        Assert.Equal("k", table.data["k"]["id"]);
        Assert.Equal("b", table.data["k"].get<string>("v"));

        // A row already owned by a table is never taken from it: the second table gets a copy.
        var again = new TypeTable("t2", rows);
        Assert.NotSame(first, again[1]);
        Assert.Same(table, first.table);
        Assert.Equal("a", again[1]!.get<string>("v"));
    }
}
