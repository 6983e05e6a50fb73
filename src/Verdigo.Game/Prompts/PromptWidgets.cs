using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The building blocks of the prompts' resources: a dimmed screen, a card, texts, buttons and icons, in the colours of
/// <see cref="UiPalette"/>.
/// </summary>
internal static class PromptWidgets
{

    public const string Star = "ui/icons/star";
    public const string Tick = "ui/icons/tick";
    public const string Cross = "ui/icons/cross";
    public const string Circle = "ui/icons/circle";

    /// <summary>A panel's root: a rectangle over its whole parent with a dimmed backdrop that takes every press.</summary>
    public static SceneObject Root(string name)
    {
        var root = UiBuilder.Root(name);
        UiBuilder.Image(UiBuilder.Stretch("Backdrop", root.transform), new Color(0.03f, 0.05f, 0.07f, 0.62f), raycastTarget: true);
        return root;
    }

    /// <summary>
    /// A white card centred on the screen with a teal band across its top: the card's look (rounded corners, drop
    /// shadow) is the renderer's; the band takes the card's top corners and ends square at its foot.
    /// </summary>
    public static RectTransform Card(Transform parent, Vector2 size, float bandHeight)
    {
        var card = UiBuilder.Rect("Card", parent, new Vector2(0.5f), size, Vector2.Zero);
        UiBuilder.Card(card, UiPalette.Paper, raycastTarget: true);
        if (bandHeight > 0)
        {
            var band = UiBuilder.Rect("Band", card, new Vector2(0.5f, 1f), new Vector2(size.X, bandHeight), new Vector2(0, -bandHeight / 2f));
            UiBuilder.Image(band, UiPalette.Teal, look: ImageLook.Rounded);
            var foot = UiBuilder.Rect("BandFoot", card, new Vector2(0.5f, 1f), new Vector2(size.X, BandFoot), new Vector2(0, -bandHeight + BandFoot / 2f));
            UiBuilder.Image(foot, UiPalette.Teal);
        }
        return card;
    }

    /// <summary>The square strip at the foot of a card's band, over its rounded lower corners.</summary>
    private const float BandFoot = 60f;

    public static Label Text(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 box, Vector2 position,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        UiBuilder.Label(UiBuilder.Rect(name, parent, anchor, box, position), text, size, color, alignment, bold);

    /// <summary>A raised button with a centred caption (<see cref="UiBuilder.Button"/>).</summary>
    public static Button Button(Transform parent, string name, string caption, Color fill, Color ink, Vector2 anchor, Vector2 size, Vector2 position,
        float fontSize = 56, bool bold = true) =>
        UiBuilder.Button(UiBuilder.Rect(name, parent, anchor, size, position), fill, caption, fontSize, ink, bold);

    /// <summary>A round icon on a disc: a white mark on the given colour.</summary>
    public static SceneObject Badge(Transform parent, string name, string mark, Color disc, float size)
    {
        var rt = UiBuilder.Rect(name, parent, new Vector2(0.5f), new Vector2(size), Vector2.Zero);
        UiBuilder.Image(rt, disc, Circle);
        UiBuilder.Image(UiBuilder.Stretch("Mark", rt), Color.white, mark);
        return rt.sceneObject;
    }
}
