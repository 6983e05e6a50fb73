namespace Verdigo.Engine;

/// <summary>
/// A house advert: the app's own promotion of another of its maker's games, which an ad network serves when it
/// has nothing else to fill with. The banner stand-in shows one: the game's icon, its name, a line about it and
/// a call to action.
/// </summary>
public sealed record AdsHouseAdvert(string title, string tagline, string? iconPath, string callToAction);
