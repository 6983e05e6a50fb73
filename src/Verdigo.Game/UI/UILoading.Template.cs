using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UILoading
{
    private static readonly Color _Red = new(0.90f, 0.25f, 0.25f);
    private static readonly Color _Blue = new(0.25f, 0.50f, 0.95f);

    /// <summary>The course's background colour behind the title; the window's very first frame shows it too.</summary>
    public static Color Backdrop { get; } = new(0.16f, 0.30f, 0.36f);

    /// <summary>The dots, left to right.</summary>
    public static IReadOnlyList<Color> DotColors { get; } = [_Red, UiPalette.White, _Blue];

    /// <summary>Where the title and the dots sit, in reference pixels from the screen's centre, and their sizes.</summary>
    public const float TitleY = 120, TitleSize = 150, DotsY = -80, DotSize = 44, DotStep = 80;

    internal static void RegisterTemplate() => Resources.RegisterTemplate(Path, Build);

    /// <summary>The course's background colour over the whole screen, the title, and three dots red, white and blue.</summary>
    private static SceneObject Build()
    {
        var root = UiBuilder.Root("UILoading");
        var loading = root.AddComponent<UILoading>();
        UiBuilder.Image(UiBuilder.Stretch("Backdrop", root.transform), Backdrop);
        UiBuilder.Label(UiBuilder.Rect("Title", root.transform, new Vector2(0.5f), new Vector2(1000, 260), new Vector2(0, TitleY)), Config.AppName, TitleSize, UiPalette.White, bold: true);
        loading._colors = [.. DotColors];
        loading._dots = new Image[loading._colors.Length];
        for (var i = 0; i < loading._dots.Length; i++)
        {
            var dot = UiBuilder.Rect("Dot" + i, root.transform, new Vector2(0.5f), new Vector2(DotSize, DotSize), new Vector2((i - 1) * DotStep, DotsY));
            loading._dots[i] = UiBuilder.Image(dot, loading._colors[i].WithAlpha(DimAlpha), "ui/circle");
        }
        return root;
    }
}
