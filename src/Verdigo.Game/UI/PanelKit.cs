using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>Builds the pieces the level panels are made of, on the 1080 × 1920 reference layout.</summary>
internal static class PanelKit
{
    public const string ButtonTexture = "ui/button";
    public const string PillTexture = "ui/pill";

    public static readonly Color Ink = new(0.13f, 0.14f, 0.22f);
    public static readonly Color White = Color.white;
    public static readonly Color Cream = new(1f, 0.95f, 0.80f);
    public static readonly Color Green = new(0.20f, 0.74f, 0.42f);
    public static readonly Color Orange = new(0.98f, 0.60f, 0.18f);
    /// <summary>The dark card of the level panels: all but opaque, so text never competes with the course.</summary>
    public static readonly Color Band = new(0.09f, 0.10f, 0.18f, 0.96f);

    /// <summary>The root of a panel: a rectangle stretched over its whole parent.</summary>
    public static SceneObject Root(string name)
    {
        var rt = new RectTransform();
        var obj = new SceneObject(name, rt);
        rt.Stretch();
        return obj;
    }

    /// <summary>A rectangle anchored at one point of its parent.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position) =>
        RectTransform.Create(name, parent, anchor, size, position);

    public static RectTransform Stretched(string name, Transform parent) => RectTransform.CreateStretched(name, parent);

    public static Image Image(RectTransform rt, Color color, string? texture = null, bool raycast = false, ImageLook look = ImageLook.Flat)
    {
        var image = rt.sceneObject.AddComponent<Image>();
        image.color = color;
        image.texturePath = texture;
        image.raycastTarget = raycast;
        image.look = look;
        return image;
    }

    /// <summary>A panel's card: the renderer gives it the rounded corners and the drop shadow every card shares.</summary>
    public static Image Card(RectTransform rt, Color color, bool raycast = false) => Image(rt, color, raycast: raycast, look: ImageLook.Card);

    public static Label Label(RectTransform rt, string text, float size, Color color, bool bold = false)
    {
        var label = rt.sceneObject.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.bold = bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A big rounded button with a centred caption.</summary>
    public static Button Button(string name, Transform parent, Vector2 position, Color color, string caption, Vector2? size = null)
    {
        var rt = Rect(name, parent, new Vector2(0.5f), size ?? new Vector2(720, 200), position);
        Image(rt, color, raycast: true, look: ImageLook.Raised);
        var button = rt.sceneObject.AddComponent<Button>();
        var text = Rect("Caption", rt, new Vector2(0.5f), rt.sizeDelta, new Vector2(0, 10));
        Label(text, caption, 84, White, bold: true);
        return button;
    }
}
