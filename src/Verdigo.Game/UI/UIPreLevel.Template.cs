using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UIPreLevel
{
    internal static void RegisterTemplate() => Resources.RegisterTemplate(Path, Build);

    /// <summary>A band across the upper screen with the level number and "tap to start"; the whole screen takes the press.</summary>
    private static SceneObject Build()
    {
        var root = UiBuilder.Root("UIPreLevel");
        var catcher = root.AddComponent<NonDrawingGraphic>();
        catcher.raycastTarget = true;
        var band = UiBuilder.Rect("Band", root.transform, new Vector2(0.5f), new Vector2(960, 440), new Vector2(0, 520));
        UiBuilder.Card(band, PanelKit.Band);

        var panel = root.AddComponent<UIPreLevel>();
        panel._levelText = UiBuilder.Label(UiBuilder.Rect("LevelText", root.transform, new Vector2(0.5f), new Vector2(1000, 220), new Vector2(0, 590)), "", 170, UiPalette.White, bold: true);
        panel._band = band;
        panel._insText = UiBuilder.Label(UiBuilder.Rect("InstructionText", root.transform, new Vector2(0.5f), new Vector2(1000, 120), new Vector2(0, 430)), "", 76, UiPalette.Cream, bold: true);
        return root;
    }
}
