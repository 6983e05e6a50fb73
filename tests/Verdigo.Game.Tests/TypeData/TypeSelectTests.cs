using Verdigo.Engine;

namespace Verdigo.Tests.TypeData;

[Collection("Game")]
public sealed class TypeSelectTests : IDisposable
{
    private const string Tables =
        "{\"settings\":{\"12\":{\"name\":\"NoAds\",\"value\":false},\"13\":{\"name\":\"StartAdsAtLevel\",\"value\":3}}," +
        "\"obstacles\":{\"1\":{\"model\":\"models/finish_line\"},\"2\":{\"model\":\"models/wall_short\",\"special\":\"\"}}}";

    private readonly HeadlessHost _host = TypeDataKit.Bare();

    public TypeSelectTests() => TypeDataKit.Register(Tables);

    public void Dispose() => _host.Dispose();

    private static string Cells(string table) =>
        Json.Serialize(TypeSelect.Select(table)!.data.ToDictionary(p => p.Key, p => (OrderedDictionary<string, object?>)p.Value));

    [Fact]
    public void Select_ByName_LogsWhenMissing_ByRow_IsSilent()
    {
        Assert.Same(TypeSelect.Singleton.raw["settings"], TypeSelect.Select("settings"));
        Assert.Equal(["settings", "obstacles"], TypeSelect.Singleton.tableList);
        Assert.True(TypeSelect.Exists("obstacles"));

        Assert.Same(TypeSelect.Select("settings")!.row(12), TypeSelect.Select("settings", "12"));
        Assert.Same(TypeSelect.Select("settings")!.row(12), TypeSelect.Select("settings", 12.0));
        Assert.Null(TypeSelect.Select("settings", 99));
        Assert.Null(TypeSelect.Select("settings", "twelve"));
        Assert.Null(TypeSelect.Select("currencies", 1));
        Assert.Empty(_host.Logs);

        Assert.Null(TypeSelect.Select("currencies"));
        Assert.Equal(["Type table currencies not found!"], _host.Logs.Select(l => l.message));
    }

    [Theory]
    [InlineData("{\"NoAds\":{\"value\":true}}", "12")] // by setting name
    [InlineData("{\"12\":{\"value\":true}}", "12")] // by row key
    public void SettingsMask_ChangesTheRow_CopiesIntoSettings_AndNotifies(string mask, string key)
    {
        var settings = TypeSelect.Select("settings")!;
        var notified = 0;
        settings.onMaskUpdate += () => notified++;

        TypeDataLoader.ApplyMask(TypeDataKit.Object("{\"settings\":" + mask + "}"));

        Assert.Equal(true, settings.row(key)!["value"]);
        Assert.True(Verdigo.Settings.NoAds);
        Assert.Equal(1, notified);
        Assert.Equal(2, settings.count);
    }

    [Fact]
    public void SettingsMask_ForAnUnknownSetting_AddsIt()
    {
        var settings = TypeSelect.Select("settings")!;
        var notified = 0;
        settings.onMaskUpdate += () => notified++;
        settings.row(12)!["name"] = "Verbose"; // now no row is named NoAds

        settings.applyMask(TypeDataKit.Object("{\"NoAds\":{\"value\":true}}"));

        var added = settings.row("NoAds")!;
        Assert.Same(settings.last, added);
        Assert.Equal("NoAds", added["name"]);
        Assert.Equal(true, added["value"]);
        Assert.Same(settings, added.table);
        Assert.True(Verdigo.Settings.NoAds);
        Assert.Equal(1, notified);
    }

    [Fact]
    public void Masks_OutsideSettings_SkipUnknownRowsAndTables()
    {
        var before = Cells("obstacles");
        TypeDataLoader.ApplyMask(TypeDataKit.Object(
            "{\"obstacles\":{\"99\":{\"model\":\"x\"},\"2\":7},\"levels\":{\"1\":{\"a\":1}},\"settings\":5}"));
        Assert.Equal(before, Cells("obstacles"));
        Assert.False(TypeSelect.Exists("levels"));

        TypeDataLoader.ApplyMask(TypeDataKit.Object("{\"obstacles\":{\"2\":{\"special\":\"BlueZone\",\"speed\":3}}}"));
        Assert.Equal("BlueZone", TypeSelect.Select("obstacles", 2)!["special"]);
        Assert.Equal(3L, TypeSelect.Select("obstacles", 2)!["speed"]);
        TypeDataLoader.ApplyMask(null);
    }

    [Fact]
    public void BucketMask_AppliesTheBucketsTypeOverrides_AndBucketZeroNothing()
    {
        TypeDataKit.Register("{\"bucket_test_buckets\":{\"4\":{\"bucket_test\":1,\"type_overrides\":{\"settings\":{\"StartAdsAtLevel\":{\"value\":6}}}}}}");
        TypeDataLoader.ApplyBucketMask(0);
        TypeDataLoader.ApplyBucketMask(5);
        Assert.Equal(3, Verdigo.Settings.StartAdsAtLevel);

        TypeDataLoader.ApplyBucketMask(4);
        Assert.Equal(6, Verdigo.Settings.StartAdsAtLevel);
        Assert.Equal(6L, TypeSelect.Select("settings", 13)!["value"]);
    }

    [Fact]
    public void Overrides_UndoThePreviousOnes_AndRestoreOnlyColumnsThatExisted()
    {
        TypeSelect.SetOverrides(TypeDataKit.Object(
            "{\"obstacles\":{\"2\":{\"model\":\"models/pillar\",\"tint\":\"#FF0000\"},\"77\":{\"model\":\"x\"}},\"levels\":{\"1\":{}}}"));
        Assert.Equal("models/pillar", TypeSelect.Select("obstacles", 2)!["model"]);

        TypeSelect.SetOverrides(TypeDataKit.Object("{\"obstacles\":{\"1\":{\"model\":\"models/finish_gold\"}}}"));
        var wall = TypeSelect.Select("obstacles", 2)!;
        Assert.Equal("models/wall_short", wall["model"]); // the first object's old value is back
        Assert.Equal("#FF0000", wall["tint"]); // a column the overrides added keeps its value
        Assert.Equal("models/finish_gold", TypeSelect.Select("obstacles", 1)!["model"]);

        TypeSelect.Singleton.restoreOverrides();
        Assert.Equal("models/finish_line", TypeSelect.Select("obstacles", 1)!["model"]);
        Assert.False(Verdigo.Settings.NoAds);
    }

    [Fact]
    public void Overrides_DoNotRunTheCopierOrNotify()
    {
        var notified = 0;
        TypeSelect.Select("settings")!.onMaskUpdate += () => notified++;
        TypeSelect.SetOverrides(TypeDataKit.Object("{\"settings\":{\"12\":{\"value\":true}}}"));
        Assert.False(Verdigo.Settings.NoAds);
        Assert.Equal(0, notified);
    }

    [Fact]
    public void Reset_DropsTheOverridesWithTheTables()
    {
        TypeSelect.SetOverrides(TypeDataKit.Object("{\"obstacles\":{\"1\":{\"model\":\"models/finish_gold\"}}}"));
        TypeSelect.Singleton.reset();
        TypeDataKit.Register(Tables.Replace("models/finish_line", "models/finish_new", StringComparison.Ordinal));

        // The next override object must not write the old tables' values into the newly loaded ones.
        TypeSelect.SetOverrides(TypeDataKit.Object("{}"));
        Assert.Equal("models/finish_new", TypeSelect.Select("obstacles", 1)!["model"]);
    }
}
