using System.Numerics;

namespace Verdigo.Engine;

/// <summary>The stand-ins' own UI: a root canvas over the game, and placeholder colours.</summary>
internal static class AdsUi
{
    /// <summary>A root canvas on the top-most sorting layer, above the game's own top-most canvases.</summary>
    public static SceneObject RootCanvas(string name, int sortingOrder)
    {
        var root = new SceneObject(name, new RectTransform()) { persistent = true };
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingLayer = SortingLayer.TopMost;
        canvas.sortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = UiBuilder.MatchFor(Screen.width, Screen.height);
        root.AddComponent<GraphicRaycaster>();
        return root;
    }

    /// <summary>A hue in turns that is the same for the same text in every run (FNV-1a of its characters).</summary>
    public static float StableHue(string text)
    {
        var h = 2166136261u;
        foreach (var c in text) h = (h ^ c) * 16777619u;
        return (h & 0xFFFF) / 65536f;
    }

    /// <summary>A colour of full saturation at a hue in turns (0 to 1), for placeholder pictures.</summary>
    public static Color Hue(float hue, float value = 0.85f, float saturation = 0.55f)
    {
        var h = (hue - MathF.Floor(hue)) * 6f;
        var c = value * saturation;
        var x = c * (1f - MathF.Abs(h % 2f - 1f));
        var m = value - c;
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }
}
