using System.Numerics;

namespace Verdigo.Engine;

/// <summary>Small builders for the stand-ins' own UI: a root canvas over the game and plain rectangles in it.</summary>
internal static class AdsUi
{
    /// <summary>Screens narrower than 9:16 fit the reference width, others the height.</summary>
    private const float NarrowAspect = 0.5625f;

    /// <summary>A root canvas on the top-most sorting layer, above the game's own top-most canvases.</summary>
    public static SceneObject RootCanvas(string name, int sortingOrder)
    {
        var root = new SceneObject(name, new RectTransform()) { persistent = true };
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingLayer = SortingLayer.TopMost;
        canvas.sortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = Screen.height > 0 && (float)Screen.width / Screen.height < NarrowAspect ? 0f : 1f;
        root.AddComponent<GraphicRaycaster>();
        return root;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position) =>
        RectTransform.Create(name, parent, anchorMin, anchorMax, size, position);

    public static RectTransform Stretch(string name, Transform parent) => RectTransform.CreateStretched(name, parent);

    public static Image Image(RectTransform rt, Color color, bool raycastTarget = false, ImageLook look = ImageLook.Flat, string? texture = null)
    {
        var image = rt.sceneObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = raycastTarget;
        image.look = look;
        image.texturePath = texture;
        return image;
    }

    public static Label Label(RectTransform rt, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = rt.sceneObject.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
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
