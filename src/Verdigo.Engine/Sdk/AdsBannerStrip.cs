using System.Numerics;

namespace Verdigo.Engine;

/// <summary>The banner strip: a placeholder advert across the bottom of the screen.</summary>
public sealed class AdsBannerStrip : Component
{
    /// <summary>Under a full-screen advert, over the game.</summary>
    public const int SortingOrder = 31000;

    /// <summary>Height in reference units (a phone banner of 50 points on a 1080-wide screen).</summary>
    public const float Height = 150f;

    internal static AdsBannerStrip Create(string placement)
    {
        var root = AdsUi.RootCanvas("Ads Banner", SortingOrder);
        var strip = UiBuilder.Rect("Strip", root.transform, Vector2.Zero, new Vector2(1, 0), new Vector2(0, Height), new Vector2(0, Height / 2f));
        // The strip takes presses, so a tap on it never reaches the game below.
        UiBuilder.Image(strip, new Color(0.97f, 0.97f, 0.95f), raycastTarget: true);
        var edge = UiBuilder.Rect("Edge", strip, new Vector2(0, 1), Vector2.One, new Vector2(0, 4), new Vector2(0, -2));
        UiBuilder.Image(edge, new Color(0.80f, 0.82f, 0.84f));
        var badge = UiBuilder.Rect("Badge", strip, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(90, 56), new Vector2(75, 0));
        UiBuilder.Image(badge, new Color(0.98f, 0.74f, 0.22f));
        UiBuilder.Label(UiBuilder.Stretch("Label", badge), "<b>Ad</b>", 36, new Color(0.15f, 0.15f, 0.18f));
        var text = UiBuilder.Rect("Text", strip, new Vector2(0, 0), Vector2.One, new Vector2(-200, 0), new Vector2(60, 0));
        UiBuilder.Label(text, (Ads.testMode ? "Test banner" : "Banner") + " · " + placement, 44, new Color(0.25f, 0.27f, 0.32f));
        return root.AddComponent<AdsBannerStrip>();
    }
}
