/*
 * Builds the screen that UIEndOfContent.Make creates through the shared Path. Everything is
 * static: Build wires no fields or listeners, and make only assigns the canvas layer.
 */
using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UIEndOfContent
{
    private static readonly Color _Backdrop = new(0.09f, 0.10f, 0.18f, 0.82f);
    private static readonly Color _Gold = new(0.96f, 0.78f, 0.26f);
    private static readonly Color _GoldDark = new(0.80f, 0.56f, 0.12f);

    internal static void RegisterTemplate() => Resources.RegisterTemplate(Path, Build);

    /// <summary>A dark screen with a white card: a gold medal, "You beat every level!" and "New levels are on their way."</summary>
    private static SceneObject Build()
    {
        var root = UiBuilder.Root("UIEndOfContent");
        // Make looks this component up on the created object and returns null without it.
        root.AddComponent<UIEndOfContent>();
        // Covers the screen and takes presses, so they don't reach what lies beneath.
        UiBuilder.Image(UiBuilder.Stretch("Backdrop", root.transform), _Backdrop, raycastTarget: true);
        var card = UiBuilder.Rect("Card", root.transform, new Vector2(0.5f), new Vector2(900, 900), new Vector2(0, 40));
        UiBuilder.Card(card, UiPalette.White);
        // Three circles share the centre (0, 230) and are added from largest to smallest, so each
        // lies over the last; 300 against 250 leaves a darker rim 25 wide.
        UiBuilder.Image(UiBuilder.Rect("MedalRing", card, new Vector2(0.5f), new Vector2(300, 300), new Vector2(0, 230)), _GoldDark, "ui/circle");
        UiBuilder.Image(UiBuilder.Rect("Medal", card, new Vector2(0.5f), new Vector2(250, 250), new Vector2(0, 230)), _Gold, "ui/circle");
        UiBuilder.Image(UiBuilder.Rect("MedalShine", card, new Vector2(0.5f), new Vector2(120, 120), new Vector2(0, 230)), UiPalette.White.WithAlpha(0.85f), "ui/circle");
        var title = UiBuilder.Label(UiBuilder.Rect("Title", card, new Vector2(0.5f), new Vector2(800, 240), new Vector2(0, -20)), Localization.Get("end_of_content_title"), 86, UiPalette.Ink, bold: true);
        // Lets a long translation break into lines within the 800 width.
        title.wordWrap = true;
        UiBuilder.Label(UiBuilder.Rect("Body", card, new Vector2(0.5f), new Vector2(800, 160), new Vector2(0, -250)), Localization.Get("end_of_content_body"), 58, UiPalette.Ink.WithAlpha(0.75f));
        return root;
    }
}
