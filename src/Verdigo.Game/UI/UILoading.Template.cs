using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UILoading
{
    private static readonly Color _Backdrop = new(0.16f, 0.30f, 0.36f);
    private static readonly Color _Red = new(0.90f, 0.25f, 0.25f);
    private static readonly Color _Blue = new(0.25f, 0.50f, 0.95f);

    internal static void RegisterTemplate() => Resources.RegisterTemplate(Path, Build);

    /// <summary>The course's background colour over the whole screen, the title, and three dots red, white and blue.</summary>
    private static SceneObject Build()
    {
        var root = UiBuilder.Root("UILoading");
        var loading = root.AddComponent<UILoading>();
        UiBuilder.Image(UiBuilder.Stretch("Backdrop", root.transform), _Backdrop);
        UiBuilder.Label(UiBuilder.Rect("Title", root.transform, new Vector2(0.5f), new Vector2(1000, 260), new Vector2(0, 120)), Config.AppName, 150, PanelKit.White, bold: true);
        loading._colors = [_Red, PanelKit.White, _Blue];
        loading._dots = new Image[loading._colors.Length];
        for (var i = 0; i < loading._dots.Length; i++)
        {
            var dot = UiBuilder.Rect("Dot" + i, root.transform, new Vector2(0.5f), new Vector2(44, 44), new Vector2((i - 1) * 80, -80));
            loading._dots[i] = UiBuilder.Image(dot, loading._colors[i].WithAlpha(DimAlpha), "ui/circle");
        }
        return root;
    }
}
