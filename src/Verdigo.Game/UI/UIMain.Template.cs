using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UIMain
{
    public const string BarTexture = "ui/hud/bar";
    public const string MenuTexture = "ui/hud/menu";
    public const string BackingTexture = "ui/hud/backing";
    public const string CircleTexture = "ui/circle";

    private const float TopY = -150f;
    private const float ButtonSize = 124f;
    private const float IconSize = 78f;
    private const float GearX = 86f;
    private const float DiscSize = 136f;
    private const float DiscFontSize = 58f;

    /// <summary>The widest a level number may stand inside its disc.</summary>
    private const float DiscTextWidth = 108f;

    /// <summary>The menu's buttons, from the top, stand this far apart below the close button.</summary>
    private const float MenuStep = 160f;

    private static readonly Color _Backing = new(0.07f, 0.09f, 0.16f, 0.55f);
    private static readonly Color _Track = new(0.05f, 0.06f, 0.12f, 0.55f);
    private static readonly Color _Fill = new(1f, 0.66f, 0.16f);
    private static readonly Color _Current = new(1f, 0.58f, 0.12f);
    private static readonly Color _Shadow = new(0f, 0f, 0f, 0.28f);
    private static readonly Color _MenuColor = new(0.07f, 0.09f, 0.16f, 0.6f);

    internal static void RegisterTemplate() => Resources.RegisterTemplate(Path, Build);

    /// <summary>
    /// Inside the safe area: at the top, the level pill (current level in an orange disc, the bar, the next level
    /// in a white disc) on a dark translucent backing, which keeps it readable over any course; the gear at the
    /// top left, with the menu's column of round buttons resting above the safe area until it slides down; the edit
    /// button at the top right; and the editor's area over all of it.
    /// </summary>
    private static SceneObject Build()
    {
        var root = UiBuilder.Root("UIMain");
        var safe = UiBuilder.Stretch("SafeArea", root.transform);
        safe.sceneObject.AddComponent<SafeAreaFitter>();
        var ui = root.AddComponent<UIMain>();

        var editor = UiBuilder.Stretch("EditorArea", safe);
        EditorArea.Build(editor);
        ui._editorArea = editor.sceneObject;

        BuildLevelBar(ui, safe);

        // The menu comes before the gear, so that it slides down behind it, inside a clip over the safe area, so
        // that at rest above that area it never shows in a notch.
        var clip = UiBuilder.Stretch("SettingsClip", safe);
        clip.sceneObject.AddComponent<RectMask2D>();
        var container = UiBuilder.Stretch("Settings", clip);
        ui._settingsContainer = container;
        var top = SettingsClosedY - SettingsOpenY + TopY;
        var menuHeight = MenuStep * 4 + ButtonSize;
        var menu = RectTransform.Create("Menu", container, new Vector2(0, 1), new Vector2(ButtonSize + 56, menuHeight + 40),
            new Vector2(GearX, top - MenuStep * 2.5f));
        UiBuilder.Image(menu, _MenuColor, MenuTexture, raycastTarget: true);
        (ui._soundOn, ui._soundOff) = Toggle(container, "tapSound", top - MenuStep, "ui/hud/soundOn", "ui/hud/soundOff", ui.tapSound);
        (ui._musicOn, ui._musicOff) = Toggle(container, "tapMusic", top - MenuStep * 2, "ui/hud/musicOn", "ui/hud/musicOff", ui.tapMusic);
        (ui._vibrateOn, ui._vibrateOff) = Toggle(container, "tapVibrate", top - MenuStep * 3, "ui/hud/vibrateOn", "ui/hud/vibrateOff", ui.tapVibrate);
        RoundButton(container, "tapPolicy", new Vector2(0, 1), new Vector2(GearX, top - MenuStep * 4), "ui/hud/privacy", ui.tapPolicy, UiPalette.Ink);

        ui._buttonSettings = RoundButton(safe, "tapSettings", new Vector2(0, 1), new Vector2(GearX, TopY), "ui/hud/gear", ui.tapSettings, UiPalette.Ink);
        ui._buttonCloseSettings = RoundButton(safe, "tapSettingsOff", new Vector2(0, 1), new Vector2(GearX, TopY), "ui/icons/cross", ui.tapSettingsOff, UiPalette.Ink);
        ui._buttonEdit = RoundButton(safe, "tapToEdit", new Vector2(1, 1), new Vector2(-GearX, TopY), "ui/hud/edit", ui.tapToEdit, UiPalette.Ink);

        return root;
    }

    private static void BuildLevelBar(UIMain ui, RectTransform safe)
    {
        var group = RectTransform.Create("Level", safe, new Vector2(0.5f, 1), new Vector2(680, 100), new Vector2(0, TopY));
        UiBuilder.Image(group, _Backing, BackingTexture);
        var track = UiBuilder.Rect("Track", group, new Vector2(0.5f), new Vector2(420, 44), Vector2.Zero);
        UiBuilder.Image(track, _Track, BarTexture);
        var fill = UiBuilder.Rect("Progress", track, new Vector2(0.5f), new Vector2(408, 32), Vector2.Zero);
        ui._progress = UiBuilder.Image(fill, _Fill, BarTexture);
        ui._progress.type = ImageType.Filled;
        ui._progress.fillMethod = FillMethod.Horizontal;
        ui._levelLeft = LevelDisc(group, "LevelLeft", -300, _Current, UiPalette.White);
        ui._levelRight = LevelDisc(group, "LevelRight", 300, UiPalette.White, UiPalette.Ink);
    }

    private static Label LevelDisc(RectTransform parent, string name, float x, Color disc, Color text)
    {
        var shadow = UiBuilder.Rect(name + "Shadow", parent, new Vector2(0.5f), new Vector2(DiscSize), new Vector2(x, -7));
        UiBuilder.Image(shadow, _Shadow, CircleTexture);
        var rt = UiBuilder.Rect(name + "Disc", parent, new Vector2(0.5f), new Vector2(DiscSize), new Vector2(x, 0));
        UiBuilder.Image(rt, disc, CircleTexture);
        var label = UiBuilder.Label(UiBuilder.Rect(name, rt, new Vector2(0.5f), new Vector2(DiscSize), new Vector2(0, 4)), "", DiscFontSize, text, bold: true);
        return label;
    }

    /// <summary>A white disc with a dark icon and a soft shadow, its object named after its operation.</summary>
    private static Button RoundButton(RectTransform parent, string name, Vector2 anchor, Vector2 position, string icon, Action tap, Color iconColor)
    {
        var holder = RectTransform.Create(name, parent, anchor, new Vector2(ButtonSize), position);
        var shadow = UiBuilder.Rect("Shadow", holder, new Vector2(0.5f), new Vector2(ButtonSize), new Vector2(0, -7));
        UiBuilder.Image(shadow, _Shadow, CircleTexture);
        var face = UiBuilder.Rect("Face", holder, new Vector2(0.5f), new Vector2(ButtonSize), Vector2.Zero);
        UiBuilder.Image(face, UiPalette.White, CircleTexture);
        UiBuilder.Image(holder, new Color(1, 1, 1, 0), raycastTarget: true);
        if (icon.Length > 0) UiBuilder.Image(UiBuilder.Rect("Icon", holder, new Vector2(0.5f), new Vector2(IconSize), Vector2.Zero), iconColor, icon);
        var button = holder.sceneObject.AddComponent<Button>();
        button.onClick.AddListener(tap);
        return button;
    }

    /// <summary>A round button with an on icon and an off icon, one of which shows.</summary>
    private static (SceneObject on, SceneObject off) Toggle(RectTransform parent, string name, float y, string onIcon, string offIcon, Action tap)
    {
        var button = RoundButton(parent, name, new Vector2(0, 1), new Vector2(GearX, y), "", tap, UiPalette.Ink);
        var on = UiBuilder.Rect("On", button.transform, new Vector2(0.5f), new Vector2(IconSize), Vector2.Zero);
        UiBuilder.Image(on, UiPalette.Ink, onIcon);
        var off = UiBuilder.Rect("Off", button.transform, new Vector2(0.5f), new Vector2(IconSize), Vector2.Zero);
        UiBuilder.Image(off, new Color(0.78f, 0.22f, 0.22f), offIcon);
        return (on.sceneObject, off.sceneObject);
    }
}
