using Verdigo.Engine;

namespace Verdigo.Tests.TypeData;

/// <summary>The type data shipped with the game, loaded by a real start of the game.</summary>
[Collection("Game")]
public sealed class EmbeddedTypeDataTests : IDisposable
{
    private static readonly string[] _Tables =
        ["settings", "obstacles", "anchors", "themes", "ad_placements", "bucket_tests", "bucket_test_buckets", "localizations", "cross_promos", "currencies"];

    private readonly HeadlessHost _host = GameScene.Headless();

    public void Dispose() => _host.Dispose();

    private static TypeTable Table(string name) => TypeSelect.Select(name)!;

    [Fact]
    public void AGameStart_LoadsItAndLogsTheStatusLine_WithoutComplaints()
    {
        var status = Assert.Single(_host.Logs, l => l.message.StartsWith("Type Data Status: ", StringComparison.Ordinal));
        var counts = Json.ParseObject(status.message["Type Data Status: ".Length..]);
        Assert.Equal(_Tables, counts.Keys);
        Assert.All(counts.Values, c => Assert.True((long)c! > 0, "every shipped table has rows"));
        Assert.DoesNotContain(_host.Logs, l => l.type is LogType.Error or LogType.Warning or LogType.Exception);
        Assert.Equal("1768478400", TypeDataLoader.Time);
    }

    [Fact]
    public void EveryRow_CarriesItsIdUnderItsKey()
    {
        var file = Json.ParseObject(File.ReadAllText(Path.Combine(Resources.contentRoot, "typeData.json")));
        Assert.True(file.ContainsKey("time"));
        foreach (var (name, rows) in (OrderedDictionary<string, object?>)file["data"]!)
        {
            foreach (var (key, row) in (OrderedDictionary<string, object?>)rows!)
            {
                Assert.Equal(key, Json.Serialize(((OrderedDictionary<string, object?>)row!)["id"]));
            }
        }
    }

    [Fact]
    public void Settings_HoldEveryTunable_AndTheRowsOtherPartsReadByNameOrId()
    {
        var names = Table("settings").Select(r => r.get<string>("name")).ToHashSet();
        string[] deployment = [nameof(Settings.AdsGameIdAndroid), nameof(Settings.AdsGameIdIOS), nameof(Settings.PushAppId)];
        foreach (var field in typeof(Settings).GetFields().Select(f => f.Name).Except(deployment))
        {
            Assert.Contains(field, names);
        }
        Assert.DoesNotContain(nameof(Settings.AdsGameIdAndroid), names); // deployment values stay with the deployment
        Assert.Equal("banner", Table("settings").where("name", "=", "BannerPlacementName").first!.get<string>("value"));
        Assert.Equal(3, Table("settings").where("name", ">=", "MusicGameplayTrack").whereIn("id", ["100", "101", "102"]).count);
        Assert.Equal(3, Settings.StartAdsAtLevel);
    }

    [Fact]
    public void Obstacles_HaveTheFinishLine_AndKindsWithModelsAndZones()
    {
        var obstacles = Table("obstacles");
        Assert.Equal("models/finish_line", TypeSelect.Select("obstacles", 1)!.get<string>("model"));
        Assert.True(obstacles.count >= 9, "the finish line and at least eight kinds");
        Assert.All(obstacles, o =>
        {
            Assert.StartsWith("models/", o.get<string>("model"), StringComparison.Ordinal);
            Assert.IsType<string>(o["special"]);
        });
        Assert.Equal(1, obstacles.where("special", "=", "BlueZone").count);
        Assert.Equal(1, obstacles.where("special", "=", "RedZone").count);
        foreach (var kind in new[] { "spinner", "sweeper", "pillar", "wall_short", "block_small" })
        {
            Assert.Equal(1, obstacles.where("model", "=", "models/" + kind).count);
        }
    }

    [Fact]
    public void Anchors_AreWeightedModels()
    {
        var anchors = Table("anchors");
        Assert.True(anchors.where("weight", ">", 0).count >= 4);
        Assert.All(anchors, a => Assert.StartsWith("models/", a.get<string>("model"), StringComparison.Ordinal));
        Assert.NotNull(anchors.randomWeighted("weight"));
    }

    [Fact]
    public void AdPlacements_OneIsTheInterstitial_TwoTheRewardedContinue_ThreeTheBanner()
    {
        Assert.Equal("Interstitial", TypeSelect.Select("ad_placements", 1)!.get<string>("ad_type"));
        Assert.Equal("Rewarded", TypeSelect.Select("ad_placements", 2)!.get<string>("ad_type"));
        Assert.Equal("Banner", TypeSelect.Select("ad_placements", 3)!.get<string>("ad_type"));
        Assert.All(Table("ad_placements"), p =>
        {
            foreach (var column in new[] { "start_delay", "cooldown", "no_ads", "active", "min_age" }) Assert.IsType<long>(p[column]);
            Assert.Equal(1, p.get<int>("active"));
        });
        Assert.Equal(0, TypeSelect.Select("ad_placements", 2)!.get<int>("no_ads")); // a continue the player asks for
    }

    [Fact]
    public void TheBucketTest_IsFilling_WithTwoWeightedBucketsThatChangeASetting()
    {
        var test = Assert.Single(Table("bucket_tests"));
        Assert.Equal("Filling", test.get<string>("phase"));
        var buckets = Table("bucket_test_buckets").where("bucket_test", "=", test.id);
        Assert.Equal(2, buckets.count);
        var speeds = new List<float>();
        foreach (var bucket in buckets)
        {
            Assert.True(bucket.get<int>("weight") > 0);
            TypeDataLoader.ApplyBucketMask(bucket.id);
            speeds.Add(Settings.MovementScalar);
        }
        Assert.Equal(2, speeds.Distinct().Count());
    }

    [Fact]
    public void Localizations_CoverEnglishFrenchGermanAndSpanish_AndTheTutorialTips()
    {
        foreach (var row in Table("localizations"))
        {
            var translations = row.get<OrderedDictionary<string, object?>>("translations");
            foreach (var code in new[] { "en", "fr", "de", "es" })
            {
                Assert.False(string.IsNullOrWhiteSpace(translations.GetValueOrDefault(code) as string), row.get<string>("key") + " has " + code);
            }
        }
        Assert.Equal("Avoid the Traps!", Localization.Get("tutorial_avoid_traps"));
        Assert.Equal("Match the flag\nand ground color.", Localization.Get("tutorial_match_colors"));
        Assert.Equal("Level 12", Localization.Get("level_number", 12));
    }

    [Fact]
    public void CrossPromos_HaveTwoOtherGames_AndThisOne()
    {
        var promos = Table("cross_promos");
        Assert.Equal(1, promos.where("product", "=", Config.GameKey).count);
        var others = promos.where("product", "!=", Config.GameKey);
        Assert.Equal(2, others.count);
        Assert.All(others, p => Assert.StartsWith("https://", p.get<string>("video_url"), StringComparison.Ordinal));
    }

    [Fact]
    public void Currencies_HaveOneThatRefills()
    {
        var currency = Assert.Single(Table("currencies"));
        Assert.True(currency.get<int>("sync_max") > 0 && currency.get<int>("sync_freq") > 0 && currency.get<int>("sync_amount") > 0);
    }
}
