using Verdigo.Engine;

namespace Verdigo.Tests.AdsTests;

/// <summary>A started game for the ad tests, and a placement row made from its cells.</summary>
internal static class AdsKit
{
    /// <summary>Start-up ends 4 s in (a first start outside the prompt region); the ad system starts the frame after.</summary>
    public const double StartUp = 4.1;

    /// <summary>A started game whose ad system has run its start; <paramref name="script"/> scripts the SDK before that.</summary>
    public static HeadlessHost Started(Action? script = null, HeadlessOptions? options = null)
    {
        var host = GameScene.Headless(options);
        script?.Invoke();
        Assert.True(host.StepUntil(() => Game.Ready, 6), "start-up must end");
        host.Frame();
        Assert.NotNull(AdPlayer.Singleton.state);
        return host;
    }

    /// <summary>Replaces "ad_placements" (before the ad system starts) with rows of (id, ad_type).</summary>
    public static void Placements(params (int id, string type)[] rows)
    {
        var data = new OrderedDictionary<string, object?>();
        foreach (var (id, type) in rows)
        {
            data[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new OrderedDictionary<string, object?>
            {
                ["id"] = (long)id, ["ad_type"] = type, ["start_delay"] = 0L, ["cooldown"] = 0L, ["no_ads"] = 0L, ["active"] = 1L, ["min_age"] = 0L,
            };
        }
        TypeSelect.Singleton.register(AdPlayer.PlacementsTable, new TypeTable(AdPlayer.PlacementsTable, data));
    }

    public static TypeRow Row(params (string column, object value)[] cells)
    {
        var data = new OrderedDictionary<string, object?> { ["1"] = new OrderedDictionary<string, object?> { ["id"] = 1L } };
        var row = (OrderedDictionary<string, object?>)data["1"]!;
        foreach (var (column, value) in cells) row[column] = value;
        return new TypeTable("test_placements", data).row(1)!;
    }

    public static List<string> Lines(HeadlessHost host) => host.Messages(LogType.Log).ToList();
}
