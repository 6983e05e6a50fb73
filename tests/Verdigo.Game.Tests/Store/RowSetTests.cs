using Verdigo.Engine;

namespace Verdigo.Tests.Store;

[Collection("Game")]
public sealed class RowSetTests : IDisposable
{
    private readonly HeadlessHost _host = GameScene.Headless();
    private readonly Bag _bag;

    public RowSetTests()
    {
        Bag.Declare();
        _bag = Tabulo.Get<Bag>("rows");
    }

    public void Dispose() => _host.Dispose();

    private TabuloRowSet Items => _bag["items"]!;

    private static OrderedDictionary<string, object?> Cells(params (string Column, object? Value)[] cells)
    {
        var d = new OrderedDictionary<string, object?>();
        foreach (var (column, value) in cells) d[column] = value;
        return d;
    }

    private TabuloRowSet ItemsOf(params object?[] types)
    {
        foreach (var t in types) Items.create(Cells(("type", t)));
        return Items;
    }

    [Fact]
    public void GetP_CreatesOnce_WithItsKeyCell_RaisingOnAddAndMarkingDirty()
    {
        var added = new List<TabuloRow>();
        Items.onAdd += added.Add;
        Assert.False(_bag.dirty);

        var row = Items.get(3)!;
        Assert.Equal(3, row["type"]);
        Assert.Equal("3", row.rowKey);
        Assert.Equal([row], added);
        Assert.True(_bag.dirty);

        Assert.Same(row, Items[3]);
        Assert.Same(row, Items.getP("3"));
        Assert.Single(added);

        var pair = _bag["pairs"]!.getP("x", 2)!;
        Assert.Equal("x|2", pair.rowKey);
        Assert.Same(_bag.defaultRow, _bag["default"]!.getP());
        Assert.Equal("", _bag.defaultRow!.rowKey);
    }

    [Fact]
    public void Create_WithoutAKeyColumn_LogsAndCreatesNothing()
    {
        var pairs = _bag["pairs"]!;
        Assert.Null(pairs.create(Cells(("a", 1L))));
        Assert.Contains("KEY COLUMN b NOT SET!", _host.Messages(LogType.Error));
        // Fewer key parts than key columns: the same, by the lookup.
        Assert.Null(pairs.getP(1L));
        Assert.Equal(2, _host.Messages(LogType.Error).Count(m => m == "KEY COLUMN b NOT SET!"));
        Assert.Equal(0, pairs.count);
        Assert.False(_bag.dirty);
    }

    [Fact]
    public void Create_ReplacesTheRowUnderTheSameKeyInPlace()
    {
        var first = Items.create(Cells(("type", 1L), ("n", "old")))!;
        Items.create(Cells(("type", 2L)));
        var second = Items.create(Cells(("type", 1L), ("n", "new")))!;
        Assert.Equal([second, Items[2L]!], Items.toList());
        Assert.NotSame(first, second);
    }

    [Theory]
    [InlineData(new long[] { }, 1L)]
    [InlineData(new long[] { 1, 2, 7 }, 8L)]
    public void CreateAutoIncrement_TakesOneMoreThanTheLargestId(long[] ids, long expected)
    {
        var pairs = new TabuloRowSet(_bag, "numbered");
        foreach (var id in ids) pairs.create(Cells(("id", id)));
        Assert.Equal(expected, pairs.createAutoIncrement()!["id"]);
        // The caller's cells are kept beside the new id.
        var named = pairs.createAutoIncrement(Cells(("name", "n")))!;
        Assert.Equal((expected + 1, "n"), (named["id"], named["name"]));
    }

    [Fact]
    public void IndexerWrites_FollowTheChangeRule_AndRaiseTheirEventsInOrder()
    {
        var row = Items.get(1)!;
        Tabulo.WriteAll();
        var events = new List<string>();
        Items.onUpdate += _ => events.Add("set.onUpdate");
        row.onCellUpdate += (column, value, changed) => events.Add($"row.onCellUpdate {column}={value} {changed}");
        row.onUpdate += _ => events.Add("row.onUpdate");

        row["count"] = 5L;
        row["count"] = 5L;
        Assert.Equal(
            ["set.onUpdate", "row.onCellUpdate count=5 True", "row.onUpdate", "set.onUpdate", "row.onCellUpdate count=5 True", "row.onUpdate"],
            events);
        Assert.True(_bag.dirty);

        // The very same text object is no change: no set event, nothing to save.
        var name = "same";
        row["name"] = name;
        Tabulo.WriteAll();
        events.Clear();
        row["name"] = name;
        Assert.Equal(["row.onCellUpdate name=same False", "row.onUpdate"], events);
        Assert.False(_bag.dirty);
    }

    [Fact]
    public void TypedGet_ConvertsTheCell_ElseReadsTheTypeRow_ElseZero()
    {
        TypeSelect.Singleton.register("items", new TypeTable("items", Json.ParseObject("{\"4\":{\"cooldown\":30,\"label\":\"axe\"}}")));
        var row = Items.get(4)!;
        Assert.Equal(30, row.get<int>("cooldown"));
        Assert.Equal("axe", row.get<string>("label"));
        Assert.Equal(0.0, row.get<double>("missing"));
        Assert.Equal("", row.get<string>("missing"));
        Assert.False(row.get<bool>("missing"));

        row["cooldown"] = 2.5;
        Assert.Equal(2, row.get<int>("cooldown"));
        Assert.Equal("2.5", row.get<string>("cooldown"));
        Assert.Same(TypeSelect.Select("items", 4), row.type);

        // A cell that fails to convert reads as missing, once with a warning, and is rewritten as it read.
        row["cooldown"] = "soon";
        Tabulo.WriteAll();
        Assert.Equal(30, row.get<int>("cooldown"));
        Assert.Equal(30L, row["cooldown"]);
        Assert.True(_bag.dirty, "the mended cell is saved");
        Assert.Equal(30, row.get<int>("cooldown"));
        Assert.Equal(["The cell cooldown of row set items cannot be read as Int32; it reads as missing and is rewritten"], _host.Messages(LogType.Warning));
        row["sharp"] = "maybe";
        Assert.False(row.get<bool>("sharp"));
        Assert.Equal(false, row["sharp"]);
        // A kind without a stored form: the bad cell is dropped.
        row["worn"] = "soon";
        Assert.Equal(0L, row.get<long>("worn"));
        Assert.False(row.raw.ContainsKey("worn"));

        // No "type" cell, or no table of the row set's name: no type row.
        Assert.Null(_bag.defaultRow!.type);
    }

    public static TheoryData<object?, string, object?, bool> Tests => new()
    {
        { 5L, "=", 5L, true },
        { 5L, "=", 5.0, true },
        { "5", "=", 5L, true },
        { 5L, "!=", 6L, true },
        { 2.5, "=", 2L, true },
        { "abc", "!=", 3L, false },
        { "abc", "=", "abc", true },
        // A cell that does not convert matches nothing, not even the zero it would read as.
        { "x", "=", 0.0, false },
        { 3L, "=", "3", true },
        { true, "=", 1L, true },
        { 6L, ">", 5L, true },
        { 5L, ">", 5L, false },
        { 5L, ">=", 5L, true },
        { 6L, ">=", 5L, true },
        { 4L, ">=", 5L, false },
        { 4L, "<", 5.5, true },
        { 5.5, "<", 5.5, false },
        { 6L, "<", 5L, false },
        { 5.5, "<=", 5.5, true },
        { 6L, "<=", 5L, false },
        { "12", ">", "9", true },
        { "x", ">", "9", false },
        { 5L, "~", 5L, false },
        { 5L, "=", null, false },
        { 2L, "in", new List<object?> { 1L, 2L }, true },
        { 3L, "in", new List<object?> { 1L, 2L }, false },
        { 3L, "in", new List<object?>(), false },
        { 3L, "notIn", new List<object?> { 1L, 2L }, true },
        { 2L, "notIn", new List<object?> { 1L, 2L }, false },
        { 3L, "notIn", new List<object?>(), true },
        { "b", "in", new List<object?> { "a", "b" }, true },
        // Integers beyond 32 bits compare as the 64-bit values they are.
        { 3000000000L, "=", 3000000000L, true },
        { 3000000000L, "=", 3000000001L, false },
        { 3000000000L, "!=", 3000000001L, true },
        { -7000000000L, "=", -7000000000.0, true },
        { 7000000000L, "in", new List<object?> { 1L, 7000000000L }, true },
        { 7000000000L, "notIn", new List<object?> { 7000000000L }, false },
    };

    [Theory]
    [MemberData(nameof(Tests))]
    public void Test_ConvertsTheCellToTheValuesKind(object? v1, string oper, object? v2, bool expected) =>
        Assert.Equal(expected, TabuloRowSet.test(v1, oper, v2));

    [Fact]
    public void Where_KeepsMatchingRowsInOrder_SharingThem_AndMissingCellsReadAsZero()
    {
        ItemsOf(1L, 2L, 3L, 4L);
        Items[3L]!["n"] = 0L;
        Items[4L]!["n"] = 2L;

        var inList = Items.where("type", "in", new List<object?> { 1L, 2L });
        Assert.Equal(["1", "2"], inList.Select(r => r.rowKey));
        Assert.Same(Items[1L], inList.first);
        Assert.Equal(["3", "4"], Items.where("type", "notIn", new List<object?> { 1L, 2L }).Select(r => r.rowKey));

        // Rows 1 and 2 have no "n": they read as 0.
        Assert.Equal(["1", "2", "3"], Items.where("n", "=", 0L).Select(r => r.rowKey));
        Assert.Equal(4, Items.where("label", "=", "").count);

        // A detached view: later rows do not show, later cell changes do.
        var view = Items.where("type", ">", 2L);
        Items.create(Cells(("type", 9L)));
        Items[3L]!["n"] = 7L;
        Assert.Equal(2, view.count);
        Assert.Equal(7L, view.first!["n"]);
    }

    [Fact]
    public void Aggregates_SumMaxAndDistinct()
    {
        Assert.Null(Items.first);
        Assert.Equal(0f, Items.sum("n"));
        Assert.Equal(0f, Items.max("n"));
        Assert.Equal(0, Items.distinct("n"));

        ItemsOf(1L, 2L, 3L, 4L, 5L, 6L);
        Items[1L]!["n"] = 1L;
        Items[2L]!["n"] = 1.0;
        Items[3L]!["n"] = 1;
        Items[4L]!["n"] = "1";
        Assert.Equal(4f, Items.sum("n"));
        // 1 (integer, whatever its width), 1.0, "1", and the rows without the cell.
        Assert.Equal(4, Items.distinct("n"));

        Items[5L]!["n"] = -3L;
        Items[6L]!["n"] = 2.5;
        Assert.Equal(2.5f, Items.max("n"));
        Assert.Equal(0f, Items.where("n", "<", 0L).max("n"));
    }

    [Fact]
    public void Sorts_ByNumericText_AndByAConvertedKind_KeepingTiesInOrder()
    {
        ItemsOf(1L, 2L, 3L, 4L);
        Items[1L]!["v"] = "10";
        Items[2L]!["v"] = 9L;
        Items[3L]!["v"] = "x";
        Items[4L]!["v"] = 2.5;

        Assert.Equal(["3", "4", "2", "1"], Items.sort("v", false).Select(r => r.rowKey));
        Assert.Equal(["1", "2", "4", "3"], Items.sort("v", true).Select(r => r.rowKey));
        // As text: "10" < "2.5" < "9" < "x".
        Assert.Equal(["1", "4", "2", "3"], Items.sort<string>("v", false).Select(r => r.rowKey));
        // As integers: "x" fails and counts as 0; 2.5 rounds to 2.
        Assert.Equal(["1", "2", "4", "3"], Items.sort<int>("v", true).Select(r => r.rowKey));
        Assert.Equal(["1", "2", "3", "4"], Items.toList().Select(r => r.rowKey));
    }

    [Fact]
    public void NextAndPrev_WrapAround_AndRestartWhenTheRowHasLeft()
    {
        ItemsOf(1L, 2L, 3L);
        var (first, second, last) = (Items[1L]!, Items[2L]!, Items[3L]!);
        Assert.Same(second, first.next());
        Assert.Same(last, second.next());
        Assert.Same(first, last.next());
        Assert.Same(last, first.prev());
        Assert.Same(first, second.prev());
        Assert.Same(second, last.prev());

        var deleted = new List<string>();
        second.onDelete += _ => deleted.Add("row");
        Items.onDelete += _ => deleted.Add("set");
        Tabulo.WriteAll();
        second.delete();
        Assert.Equal(["row", "set"], deleted);
        Assert.False(_bag.dirty, "deleting does not mark the object dirty");
        Assert.Same(first, second.next());
        Assert.Same(last, second.prev());
        // A new row under the deleted row's key does not make the old row a member again.
        var successor = Items.create(Cells(("type", 2L)))!;
        var fourth = Items.create(Cells(("type", 4L)))!;
        Assert.Same(first, second.next());
        Assert.Same(fourth, second.prev());
        Assert.Same(fourth, successor.next());

        var lone = _bag["default"]!.getP()!;
        Assert.Same(lone, lone.next());
        Assert.Same(lone, lone.prev());
    }

    [Fact]
    public void Give_AddsIntegersAsIntegersAndFloatsAsFloats()
    {
        var row = Items.get(1)!;
        row.give(3, "coins");
        row.give(2, "coins");
        Assert.Equal(5L, row["coins"]);
        row.give(0.5f, "speed");
        Assert.Equal(0.5f, row["speed"]);
    }

    [Fact]
    public void RowsFromAFile_AreReKeyedFromTheirKeyColumns()
    {
        StoreKit.WriteBagFile(_host, "stale", StoreKit.SignedFile(
            "{\"items\":{\"old1\":{\"type\":1,\"n\":\"a\"},\"old2\":{\"type\":2},\"dup\":{\"type\":1,\"n\":\"b\"},\"bad\":7}}"));
        var items = Tabulo.Get<Bag>("stale")["items"]!;
        Assert.Equal(["1", "2", ""], items.raw.Keys);
        Assert.Equal("b", items[1L]!["n"]);
        Assert.Empty(items[""]!.raw);
    }
}
