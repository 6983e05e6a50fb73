using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>The resource "RatingsPanel": the game's icon, the question, five stars, "later" and "no thanks".</summary>
internal static class RatingsPanelResource
{
    private const float StarSize = 140;
    private const float StarStep = 160;

    /// <summary>The pale middle of an empty star, as a share of the star, and how far below the star's box centre it sits (the shape's own centre).</summary>
    private const float EmptyShare = 0.62f;

    private const float EmptyDrop = 0.03f;

    public static SceneObject Build()
    {
        var root = PromptWidgets.Root(RatingsPanel.ResourcePath);
        var panel = root.AddComponent<RatingsPanel>();
        var card = PromptWidgets.Card(root.transform, new Vector2(920, 1060), 0);
        var top = new Vector2(0.5f, 1f);
        var icon = UiBuilder.Image(UiBuilder.Rect("AppIcon", card, top, new Vector2(240, 240), new Vector2(0, -170)), Color.white);
        var title = PromptWidgets.Text(card, "Title", "", 72, UiPalette.Ink, top, new Vector2(840, 120), new Vector2(0, -380), bold: true);
        PromptWidgets.Text(card, "Body", Localization.Get("rating_body"), 44, UiPalette.Muted, top, new Vector2(840, 90), new Vector2(0, -480));

        Action[] taps = [panel.tapRate1, panel.tapRate2, panel.tapRate3, panel.tapRate4, panel.tapRate5];
        for (var i = 0; i < taps.Length; i++)
        {
            var star = UiBuilder.Rect("tapRate" + (i + 1), card, top, new Vector2(StarSize), new Vector2((i - 2) * StarStep, -640));
            // Before a choice each star is empty, a gold rim round a pale middle: five filled stars would read as a
            // rating already given.
            UiBuilder.Image(star, UiPalette.Gold, PromptWidgets.Star, raycastTarget: true);
            UiBuilder.Image(UiBuilder.Rect("Empty", star, new Vector2(0.5f), new Vector2(StarSize * EmptyShare), new Vector2(0, -StarSize * EmptyDrop)),
                UiPalette.Soft, PromptWidgets.Star);
            var tap = taps[i];
            star.sceneObject.AddComponent<Button>().onClick.AddListener(() => tap());
        }

        var later = PromptWidgets.Button(card, "tapLater", Localization.Get("rating_later"), UiPalette.Soft, UiPalette.Ink,
            new Vector2(0.5f, 0f), new Vector2(390, 140), new Vector2(-205, 120), 50);
        later.onClick.AddListener(panel.tapLater);
        var no = PromptWidgets.Button(card, "tapNoThanks", Localization.Get("rating_no_thanks"), UiPalette.Soft, UiPalette.Ink,
            new Vector2(0.5f, 0f), new Vector2(390, 140), new Vector2(205, 120), 50);
        no.onClick.AddListener(panel.tapNoThanks);

        panel.bind(icon, title);
        return root;
    }
}
