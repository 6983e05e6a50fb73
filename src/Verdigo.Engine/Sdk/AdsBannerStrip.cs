using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// The banner strip across the bottom of the screen: the first house advert of <see cref="AdsSimulation.houseAdverts"/>
/// (icon, name, tagline and a call to action, as an ad network's house banner looks), or a plain placeholder
/// naming the placement when the app gave none.
/// </summary>
public sealed class AdsBannerStrip : Component
{
    /// <summary>Under a full-screen advert, over the game.</summary>
    public const int SortingOrder = 31000;

    /// <summary>Height in reference units (a phone banner of 50 points on a 1080-wide screen).</summary>
    public const float Height = 150f;

    private static readonly Color _Edge = new(0.80f, 0.82f, 0.84f);

    /// <summary>The house advert on show, or none for the placeholder.</summary>
    public AdsHouseAdvert? advert { get; private set; }

    internal static AdsBannerStrip Create(string placement)
    {
        var root = AdsUi.RootCanvas("Ads Banner", SortingOrder);
        var strip = UiBuilder.Rect("Strip", root.transform, Vector2.Zero, new Vector2(1, 0), new Vector2(0, Height), new Vector2(0, Height / 2f));
        // The strip takes presses, so a tap on it never reaches the game below.
        UiBuilder.Image(strip, UiPalette.Paper, raycastTarget: true);
        var edge = UiBuilder.Rect("Edge", strip, new Vector2(0, 1), Vector2.One, new Vector2(0, 4), new Vector2(0, -2));
        UiBuilder.Image(edge, _Edge);
        var advert = Ads.simulation.houseAdverts.Count > 0 ? Ads.simulation.houseAdverts[0] : null;
        if (advert is null) Placeholder(strip, placement);
        else House(strip, advert);
        var component = root.AddComponent<AdsBannerStrip>();
        component.advert = advert;
        return component;
    }

    private static void Placeholder(RectTransform strip, string placement)
    {
        var badge = UiBuilder.Rect("Badge", strip, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(90, 56), new Vector2(75, 0));
        UiBuilder.Image(badge, UiPalette.Gold, look: ImageLook.Pill);
        UiBuilder.Label(UiBuilder.Stretch("Label", badge), "<b>Ad</b>", 36, UiPalette.Ink);
        var text = UiBuilder.Rect("Text", strip, new Vector2(0, 0), Vector2.One, new Vector2(-200, 0), new Vector2(60, 0));
        UiBuilder.Label(text, (Ads.testMode ? "Test banner" : "Banner") + " · " + placement, 44, UiPalette.Muted);
    }

    private static void House(RectTransform strip, AdsHouseAdvert advert)
    {
        var icon = UiBuilder.Rect("Icon", strip, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(112, 112), new Vector2(86, 0));
        UiBuilder.Image(icon, Color.white, look: ImageLook.Raised, texture: advert.iconPath);
        var title = UiBuilder.Rect("Title", strip, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-470, 60), new Vector2(-65, 24));
        UiBuilder.Label(title, "<b>" + advert.title + "</b>", 46, UiPalette.Ink, TextAnchor.MiddleLeft);
        var tagline = UiBuilder.Rect("Tagline", strip, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-470, 50), new Vector2(-65, -28));
        UiBuilder.Label(tagline, advert.tagline, 34, UiPalette.Muted, TextAnchor.MiddleLeft);
        var action = UiBuilder.Rect("Action", strip, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(230, 96), new Vector2(-150, 2));
        UiBuilder.Button(action, UiPalette.Green, advert.callToAction, 42, UiPalette.White);
        var badge = UiBuilder.Rect("Badge", strip, new Vector2(1, 1), new Vector2(1, 1), new Vector2(64, 34), new Vector2(-36, -22));
        UiBuilder.Image(badge, UiPalette.Gold, look: ImageLook.Pill);
        UiBuilder.Label(UiBuilder.Stretch("Label", badge), "<b>Ad</b>", 24, UiPalette.Ink);
    }
}
