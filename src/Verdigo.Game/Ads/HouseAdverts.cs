using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Hands the advertising SDK the game's own cross-promotions as house adverts, so that a banner with nothing
/// better to show advertises another of the maker's games: the rows of "cross_promos" other than this game's,
/// the heaviest first, each with its "game_name", "tagline" and "icon".
/// </summary>
public static class HouseAdverts
{
    public const string TaglineColumn = "tagline";
    public const string IconColumn = "icon";

    public static void Offer()
    {
        var adverts = Ads.simulation.houseAdverts;
        adverts.Clear();
        if (!TypeSelect.Exists(UICrossPromo.TableName)) return;
        var action = Localization.Get(UICrossPromoResource.PlayKey);
        foreach (var row in TypeSelect.Select(UICrossPromo.TableName)!.OrderByDescending(r => r.getOrDefault("weight", 0)))
        {
            if (row.getOrDefault("product", "") == Config.GameKey) continue;
            var icon = row.getOrDefault(IconColumn, "");
            adverts.Add(new AdsHouseAdvert(row.getOrDefault("game_name", ""), row.getOrDefault(TaglineColumn, ""), icon.Length > 0 ? icon : null, action));
        }
    }
}
