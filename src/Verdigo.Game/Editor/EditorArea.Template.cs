/*
 * Assembles the obstacle editor's touch panel in code and wires it to the EditorArea component
 * that it adds to the given object. Build makes that component first, because the key handlers are
 * methods bound to the instance, then lays out the band, its three groups, the check line, the
 * pause banner and the palette. The helpers place widgets at fixed offsets and either store what
 * they make in the component's fields or return it for Build to store. The row and size constants
 * are shared between them, so a change to one shifts several groups.
 */
using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class EditorArea
{
    /// <summary>
    /// Anchors are fractions of the parent: y = 1 is its top edge, so offsets from _Top run
    /// negative going down.
    /// </summary>
    private static readonly Vector2 _Top = new(0.5f, 1f);
    private static readonly Vector2 _Bottom = new(0.5f, 0f);
    private static readonly Vector2 _KeySize = new(160, 88);
    private static readonly Vector2 _SmallKey = new(86, 86);

    /// <summary>The band starts below the HUD's own top row (the gear and the level bar).</summary>
    private const float BandTop = -236;
    private const float BandHeight = 370;
    /// <summary>
    /// Row centres, measured from the band's top edge. With keys 88 high, RowA covers -10 to -98,
    /// RowB -108 to -196 and RowC -206 to -294; the check line, 56 high, covers -298 to -354, which
    /// still fits the band's 370.
    /// </summary>
    private const float RowA = -54;
    private const float RowB = -152;
    private const float RowC = -250;
    private const float CheckRow = -326;
    private const float PaletteHeight = 300;

    /// <summary>
    /// Builds the panel over the whole of the HUD's editor area: a dark band along the top with the keys and
    /// readouts, a banner while the course is paused, and the palette of obstacle kinds along the bottom. Every key
    /// is named after its operation.
    /// </summary>
    internal static EditorArea Build(RectTransform editorArea)
    {
        var root = editorArea.sceneObject;
        // Fields are filled only after AddComponent returns, so code that runs while the component
        // is being added cannot rely on them.
        var area = root.AddComponent<EditorArea>();
        // The offset places the centre, hence the half height: -236 - 185 = -421, so the band
        // spans -236 to -606.
        var band = UiBuilder.Rect("Band", root.transform, _Top, new Vector2(1080, BandHeight), new Vector2(0, BandTop - BandHeight / 2));
        UiBuilder.Image(band, EditorKit.Panel, raycastTarget: true);

        // Six keys 160 wide at a step of 172 leave gaps of 12; centres run from -430 to 430, edges
        // from -510 to 510. Each x += 172 advances the position inside the call, so reordering the
        // calls reorders the keys.
        var x = -510f + _KeySize.X / 2;
        var sim = EditorKit.Key("tapSim", band, _Top, new Vector2(x, RowA), _KeySize, "Pause", area.tapSim, EditorKit.Accent);
        area._simText = sim.GetComponentInChildren<Label>();
        EditorKit.Key("tapResetCamera", band, _Top, new Vector2(x += 172, RowA), _KeySize, "View", area.tapResetCamera);
        EditorKit.Key("tapStartOver", band, _Top, new Vector2(x += 172, RowA), _KeySize, "Restart", area.tapStartOver);
        EditorKit.Key("tapRotator", band, _Top, new Vector2(x += 172, RowA), _KeySize, "Rotator", area.tapRotator);
        EditorKit.Key("tapWaypoint", band, _Top, new Vector2(x += 172, RowA), _KeySize, "Points", area.tapWaypoint);
        EditorKit.Key("tapTest", band, _Top, new Vector2(x + 172, RowA), _KeySize, "Test", area.tapTest, UiPalette.Green);

        // The three groups cover the same band and all use the RowB and RowC space, so they
        // overlap when shown together; none is hidden here.
        area._mainArea = BuildMain(area, band);
        area._rotatorArea = BuildRotator(area, band);
        area._waypointArea = BuildWaypoints(band);

        area._checkText = EditorKit.Readout("CheckResult", band, _Top, new Vector2(0, CheckRow), new Vector2(1040, 56), "", 36);

        // Centred at -236 - 370 - 32 = -638, so its top edge meets the band's bottom edge at -606.
        var paused = UiBuilder.Rect("SimNotAllowed", root.transform, _Top, new Vector2(1080, 64), new Vector2(0, BandTop - BandHeight - 32));
        UiBuilder.Image(paused, EditorKit.Warn.WithAlpha(0.85f));
        EditorKit.Readout("Text", paused, new Vector2(0.5f), Vector2.Zero, new Vector2(1040, 64), "Paused: drag obstacles, pinch or wheel to turn or scale", 34);
        area._simNotAllowed = paused.sceneObject;

        area._obstacleTray = BuildPalette(root.transform);
        // BuildPalette returns the tray inside the palette, so the outer rectangle is looked up by
        // name; the name must match the one given there.
        area._palette = (RectTransform)root.transform.Find("Palette")!;
        return area;
    }

    private static SceneObject BuildMain(EditorArea area, Transform band)
    {
        var group = UiBuilder.Stretch("MainArea", band);
        area._speedScalar = Stepper(group, "Speed", -270, RowB, "tapDescreaseSpeed", area.tapDescreaseSpeed, "tapIncreaseSpeed", area.tapIncreaseSpeed);
        area._rotationScalar = Stepper(group, "Turn", 270, RowB, "tapDescreaseRotation", area.tapDescreaseRotation, "tapIncreaseRotation", area.tapIncreaseRotation);
        var x = -510f + _KeySize.X / 2;
        var mode = EditorKit.Key("tapManMode", group, _Top, new Vector2(x, RowC), _KeySize, "R", area.tapManMode);
        area._manModeText = mode.GetComponentInChildren<Label>();
        EditorKit.Key("tapClone", group, _Top, new Vector2(x += 172, RowC), _KeySize, "Clone", area.tapClone);
        EditorKit.Key("tapDelete", group, _Top, new Vector2(x += 172, RowC), _KeySize, "Delete", area.tapDelete, UiPalette.Red);
        EditorKit.Key("tapSave", group, _Top, new Vector2(x += 172, RowC), _KeySize, "Save", area.tapSave, EditorKit.Accent);
        EditorKit.Key("tapLoad", group, _Top, new Vector2(x += 172, RowC), _KeySize, "Load", area.tapLoad);
        EditorKit.Key("tapCheck", group, _Top, new Vector2(x + 172, RowC), _KeySize, "Check", area.tapCheck, UiPalette.Green);
        return group.sceneObject;
    }

    private static SceneObject BuildRotator(EditorArea area, Transform band)
    {
        var group = UiBuilder.Stretch("RotatorArea", band);
        area._rotatorSpeed = Stepper(group, "Spin", -270, RowB, "tapDecreaseRotator", area.tapDecreaseRotator, "tapIncreateRotator", area.tapIncreateRotator);
        area._rotatorXPivot = Stepper(group, "Pivot X", 270, RowB, "tapDecreaseRotatorX", area.tapDecreaseRotatorX, "tapIncreaseRotatorX", area.tapIncreaseRotatorX);
        area._rotatorYPivot = Stepper(group, "Pivot Z", -270, RowC, "tapDecreaseRotatorY", area.tapDecreaseRotatorY, "tapIncreaseRotatorY", area.tapIncreaseRotatorY);
        // A dash stands in the readouts until a value is written; Stepper leaves them blank.
        foreach (var label in new[] { area._rotatorSpeed, area._rotatorXPivot, area._rotatorYPivot }) label.text = "-";
        return group.sceneObject;
    }

    /// <summary>
    /// Takes no EditorArea because the group holds only a note, with no key to bind and no label to
    /// keep.
    /// </summary>
    private static SceneObject BuildWaypoints(Transform band)
    {
        var group = UiBuilder.Stretch("WaypointArea", band);
        EditorKit.Readout("Note", group, _Top, new Vector2(0, (RowB + RowC) / 2), new Vector2(1000, 200), "This course has no waypoints: the swing runs straight ahead.", 38).wordWrap = true;
        return group.sceneObject;
    }

    /// <summary>A caption, a minus key, the value and a plus key, centred on x.</summary>
    private static Label Stepper(Transform parent, string caption, float x, float y, string minusName, Action minus, string plusName, Action plus)
    {
        // Offsets are from x: at x = -270 the caption centres on -435, minus on -290, the value on
        // -185 and plus on -80, so steppers at -270 and 270 fit side by side.
        EditorKit.Readout(caption + "Caption", parent, _Top, new Vector2(x - 165, y), new Vector2(170, 90), caption, 36);
        EditorKit.Key(minusName, parent, _Top, new Vector2(x - 20, y), _SmallKey, "-", minus);
        var value = EditorKit.Readout(caption + "Value", parent, _Top, new Vector2(x + 85, y), new Vector2(110, 90), "", 40);
        EditorKit.Key(plusName, parent, _Top, new Vector2(x + 190, y), _SmallKey, "+", plus);
        return value;
    }

    /// <summary>A horizontal scroll view whose content holds the tray of chicklets.</summary>
    private static MonoTray BuildPalette(Transform root)
    {
        var palette = UiBuilder.Rect("Palette", root, _Bottom, new Vector2(1080, PaletteHeight), new Vector2(0, PaletteHeight / 2));
        UiBuilder.Image(palette, EditorKit.Panel, raycastTarget: true);
        palette.sceneObject.AddComponent<RectMask2D>();
        var scroll = palette.sceneObject.AddComponent<ScrollRect>();
        scroll.vertical = false;

        var content = UiBuilder.Rect("Content", palette, new Vector2(0f, 0.5f), new Vector2(1080, PaletteHeight), Vector2.Zero);
        // With the pivot on the left edge, the content starts at the palette's left side and grows
        // rightwards as the fitter replaces the initial width of 1080.
        content.pivot = new Vector2(0f, 0.5f);
        content.anchoredPosition = Vector2.Zero;
        var layout = content.sceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 20;
        layout.padding = new RectOffset(24, 24, 25, 25);
        layout.childAlignment = TextAnchor.MiddleLeft;
        content.sceneObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        scroll.content = content;

        // A child of the palette rather than of the content, so the message is neither laid out
        // among the chicklets nor scrolled.
        var empty = EditorKit.Readout("EmptyMessage", palette, new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 100), "No obstacle kinds in the type data", 40);
        var tray = content.sceneObject.AddComponent<MonoTray>();
        tray._uiElement = Resources.LoadTemplate(UIObstacleChicklet.Path);
        tray._emptyMessage = empty.sceneObject;
        return tray;
    }
}
