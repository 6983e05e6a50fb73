/*
 * Builds the object tree of the collision panel and registers it under the same Path that Make
 * passes to Helpers.Create. Build attaches the UICollision component first, then fills its fields
 * and connects both buttons to its tap methods as the pieces are made. It leaves the dim and the
 * notice transparent, and stores a second layout that make applies when no continue is offered.
 */
using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UICollision
{
    private static readonly Color _NoticeColor = new(0.55f, 0.12f, 0.16f, 0.95f);
    private static readonly Vector2 _CardSize = new(960, 1180);
    private static readonly Vector2 _CardPosition = new(0, 70);
    /// <summary>
    /// Centred at 270 and 760 high, the lone card spans y 650 to -110, which still holds the title
    /// (610 to 350) and the moved restart button (190 to -30).
    /// </summary>
    private static readonly Vector2 _CardAloneSize = new(960, 760);
    private static readonly Vector2 _CardAlonePosition = new(0, 270);

    internal static void RegisterTemplate() => Resources.RegisterTemplate(Path, Build);

    /// <summary>A dimmed screen with "Ouch!", a green continue button with its hint, an orange restart button and the "no video" notice.</summary>
    private static SceneObject Build()
    {
        var root = UiBuilder.Root("UICollision");
        var panel = root.AddComponent<UICollision>();
        // Starts clear because make fades its alpha up to DimAlpha; as a raycast target it takes
        // presses that miss the buttons.
        panel._dim = UiBuilder.Image(UiBuilder.Stretch("Dim", root.transform), new Color(0, 0, 0, 0), raycastTarget: true);
        // The card holds the title and the buttons; without the continue button it shrinks to the title and restart.
        panel._card = UiBuilder.Rect("Card", root.transform, new Vector2(0.5f), _CardSize, _CardPosition);
        UiBuilder.Card(panel._card, PanelKit.Band);
        panel._cardAloneSize = _CardAloneSize;
        panel._cardAlonePosition = _CardAlonePosition;

        UiBuilder.Label(UiBuilder.Rect("Title", root.transform, new Vector2(0.5f), new Vector2(1000, 260), new Vector2(0, 480)), Localization.Get("collision_title"), 210, UiPalette.White, bold: true);

        var continueGroup = UiBuilder.Rect("Continue", root.transform, new Vector2(0.5f), new Vector2(800, 420), new Vector2(0, 60));
        var continueButton = PanelKit.Button("tapContinue", continueGroup, new Vector2(0, 70), UiPalette.Green, Localization.Get("collision_continue"), new Vector2(760, 220));
        continueButton.onClick.AddListener(panel.tapContinue);
        var progress = UiBuilder.Rect("Progress", continueGroup, new Vector2(0.5f), new Vector2(600, 14), new Vector2(0, -60));
        panel._progress = UiBuilder.Image(progress, UiPalette.Green.WithAlpha(0.6f), look: ImageLook.Pill);
        // Nothing drives it: shown, it would be a thin green line under the button.
        panel._progress.enabled = false;
        UiBuilder.Label(UiBuilder.Rect("Hint", continueGroup, new Vector2(0.5f), new Vector2(900, 110), new Vector2(0, -125)), Localization.Get("collision_continue_hint"), 50, UiPalette.Cream);
        // The whole group is stored, so switching it off hides the button and its hint together.
        panel._continueButton = continueGroup.sceneObject;

        panel._restartButton = PanelKit.Button("tapRestart", root.transform, new Vector2(0, -330), UiPalette.Orange, Localization.Get("collision_restart"), new Vector2(760, 220));
        panel._restartButton.onClick.AddListener(panel.tapRestart);
        panel._restartAlonePosition = new Vector2(0, 80);

        var notice = UiBuilder.Rect("AdNotAllowed", root.transform, new Vector2(0.5f), new Vector2(900, 150), new Vector2(0, -600));
        panel._adNotAllowed = UiBuilder.Image(notice, _NoticeColor, look: ImageLook.Pill);
        // flashAdNotAllowed fetches this group from the notice image's own object, so both must
        // stay on one object. Fading the group fades the text too, and the unseen notice takes no
        // presses.
        var group = notice.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        UiBuilder.Label(UiBuilder.Rect("Text", notice, new Vector2(0.5f), new Vector2(860, 150), Vector2.Zero), Localization.Get("collision_no_video"), 50, UiPalette.White, bold: true);
        return root;
    }
}
