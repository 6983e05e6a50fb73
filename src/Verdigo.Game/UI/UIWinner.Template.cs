using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UIWinner
{
    private static readonly Color _BandColor = new(0.10f, 0.45f, 0.30f, 0.96f);

    internal static void RegisterTemplate() => Resources.RegisterTemplate(Path, Build);

    /// <summary>A green band with the completed level and "Level complete!", and the stars' space over it; it takes no presses.</summary>
    private static SceneObject Build()
    {
        var root = UiBuilder.Root("UIWinner");
        var band = UiBuilder.Rect("Band", root.transform, new Vector2(0.5f), new Vector2(960, 440), new Vector2(0, 520));
        UiBuilder.Card(band, _BandColor);

        var panel = root.AddComponent<UIWinner>();
        panel._levelText = UiBuilder.Label(UiBuilder.Rect("LevelText", root.transform, new Vector2(0.5f), new Vector2(1000, 220), new Vector2(0, 590)), "", 170, UiPalette.White, bold: true);
        panel._band = band;
        panel._insText = UiBuilder.Label(UiBuilder.Rect("InstructionText", root.transform, new Vector2(0.5f), new Vector2(1000, 120), new Vector2(0, 430)), "", 84, UiPalette.Cream, bold: true);
        panel._levelNumber = panel._levelText.sceneObject.AddComponent<TextTween>();
        BuildReward(panel, root.transform);
        BuildStars(panel, panel._levelText.rectTransform!);
        return root;
    }
}
