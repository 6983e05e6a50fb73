/*
 * Builds the level-number dialog in code and registers the builder under Path, the key Make
 * creates it by. Build hangs a backdrop and a card from one root that carries the UILoadLevel
 * component. The field and both keys are bound to that component, so make, tapLoad and tapCancel
 * work on this dialog.
 */
using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UILoadLevel
{
    internal static void RegisterTemplate() => Resources.RegisterTemplate(Path, Build);

    /// <summary>A dimmed screen with a card: "Load level", the number field, Cancel and Load.</summary>
    private static SceneObject Build()
    {
        var root = UiBuilder.Root("UILoadLevel");
        var dialog = root.AddComponent<UILoadLevel>();
        // Added before the card so that it lies behind it; as a raycast target it catches presses
        // beside the card.
        UiBuilder.Image(UiBuilder.Stretch("Backdrop", root.transform), PanelKit.Band, raycastTarget: true);
        var card = UiBuilder.Rect("Card", root.transform, new Vector2(0.5f), new Vector2(820, 620), new Vector2(0, 120));
        UiBuilder.Card(card, UiPalette.White);
        UiBuilder.Label(UiBuilder.Rect("Title", card, new Vector2(0.5f), new Vector2(760, 120), new Vector2(0, 200)), "Load level", 72, UiPalette.Ink, bold: true);

        var box = UiBuilder.Rect("LevelNumber", card, new Vector2(0.5f), new Vector2(560, 150), new Vector2(0, 30));
        UiBuilder.Image(box, new Color(0.92f, 0.93f, 0.96f), PanelKit.PillTexture, raycastTarget: true);
        var field = box.sceneObject.AddComponent<InputField>();
        // Twelve characters can still exceed an int: 999999999999 fails to parse in tapLoad and is
        // ignored.
        field.characterLimit = 12;
        var text = UiBuilder.Label(UiBuilder.Rect("Text", box, new Vector2(0.5f), new Vector2(520, 130), Vector2.Zero), "", 80, UiPalette.Ink, bold: true);
        field.textComponent = text;
        var hint = UiBuilder.Label(UiBuilder.Rect("Placeholder", box, new Vector2(0.5f), new Vector2(520, 130), Vector2.Zero), "level number", 56, UiPalette.Ink.WithAlpha(0.35f));
        field.placeholder = hint;
        // Without this link make cannot prefill the number, and tapLoad reads empty text and does
        // nothing.
        dialog._input = field;

        EditorKit.Key("tapCancel", card, new Vector2(0.5f), new Vector2(-190, -190), new Vector2(320, 130), "Cancel", dialog.tapCancel, EditorKit.Warn, PanelKit.ButtonTexture);
        EditorKit.Key("tapLoad", card, new Vector2(0.5f), new Vector2(190, -190), new Vector2(320, 130), "Load", dialog.tapLoad, UiPalette.Green, PanelKit.ButtonTexture);
        return root;
    }
}
