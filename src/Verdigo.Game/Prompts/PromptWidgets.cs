using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>The building blocks of the prompts' resources: a dimmed screen, a card, texts, buttons and icons.</summary>
internal static class PromptWidgets
{
    public static readonly Color Teal = new(0.16f, 0.30f, 0.36f);
    public static readonly Color Ink = new(0.15f, 0.17f, 0.22f);
    public static readonly Color Muted = new(0.42f, 0.45f, 0.50f);
    public static readonly Color Paper = new(0.98f, 0.98f, 0.97f);
    public static readonly Color Orange = new(0.98f, 0.62f, 0.16f);
    public static readonly Color Link = new(0.18f, 0.40f, 0.86f);
    public static readonly Color Soft = new(0.92f, 0.93f, 0.94f);
    public static readonly Color Gold = new(0.98f, 0.74f, 0.22f);
    public static readonly Color Green = new(0.20f, 0.68f, 0.38f);
    public static readonly Color Red = new(0.86f, 0.26f, 0.22f);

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
        UiBuilder.Card(card, Paper, raycastTarget: true);
        if (bandHeight > 0)
        {
            var band = UiBuilder.Rect("Band", card, new Vector2(0.5f, 1f), new Vector2(size.X, bandHeight), new Vector2(0, -bandHeight / 2f));
            UiBuilder.Image(band, Teal, look: ImageLook.Rounded);
            var foot = UiBuilder.Rect("BandFoot", card, new Vector2(0.5f, 1f), new Vector2(size.X, BandFoot), new Vector2(0, -bandHeight + BandFoot / 2f));
            UiBuilder.Image(foot, Teal);
        }
        return card;
    }

    /// <summary>The square strip at the foot of a card's band, over its rounded lower corners.</summary>
    private const float BandFoot = 60f;

    public static Label Text(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 box, Vector2 position,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        UiBuilder.Label(UiBuilder.Rect(name, parent, anchor, box, position), text, size, color, alignment, bold);

    /// <summary>A filled button with a centred caption.</summary>
    public static Button Button(Transform parent, string name, string caption, Color fill, Color ink, Vector2 anchor, Vector2 size, Vector2 position,
        float fontSize = 56, bool bold = true)
    {
        var rt = UiBuilder.Rect(name, parent, anchor, size, position);
        UiBuilder.Image(rt, fill, raycastTarget: true, look: ImageLook.Raised);
        var button = rt.sceneObject.AddComponent<Button>();
        Text(rt, "Label", caption, fontSize, ink, new Vector2(0.5f), size, Vector2.Zero, bold: bold);
        return button;
    }

    /// <summary>A round icon on a disc: a white mark on the given colour.</summary>
    public static SceneObject Badge(Transform parent, string name, string mark, Color disc, float size)
    {
        var rt = UiBuilder.Rect(name, parent, new Vector2(0.5f), new Vector2(size), Vector2.Zero);
        UiBuilder.Image(rt, disc, Circle);
        UiBuilder.Image(UiBuilder.Stretch("Mark", rt), Color.white, mark);
        return rt.sceneObject;
    }
}
