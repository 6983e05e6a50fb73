using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Builds UI trees in code: rectangles, images and labels on the 1080 × 1920 reference layout, and the canvas
/// scaler's match for the screen. Panels, prompts and the SDK stand-ins are all made with it.
/// </summary>
public static class UiBuilder
{
    /// <summary>Width over height of a 9:16 screen: narrower screens fit the reference width, others the height.</summary>
    public const float NarrowAspect = 9f / 16f;

    /// <summary>The canvas scaler's width-or-height match for a screen: 0 (width) when narrower than 9:16, else 1.</summary>
    public static float MatchFor(int width, int height) => height > 0 && (float)width / height < NarrowAspect ? 0f : 1f;

    /// <summary>The root of a panel: a new object whose rectangle stretches over whatever it is put into.</summary>
    public static SceneObject Root(string name)
    {
        var rt = new RectTransform();
        var root = new SceneObject(name, rt);
        rt.Stretch();
        return root;
    }

    /// <summary>A rectangle anchored at one point of its parent.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position) =>
        RectTransform.Create(name, parent, anchor, size, position);

    /// <summary>A rectangle between two anchors of its parent.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position) =>
        RectTransform.Create(name, parent, anchorMin, anchorMax, size, position);

    /// <summary>A rectangle that covers its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent) => RectTransform.CreateStretched(name, parent);

    /// <summary>
    /// An image on the rectangle, drawn in <paramref name="look"/>; it takes presses only when
    /// <paramref name="raycastTarget"/> is set.
    /// </summary>
    public static Image Image(RectTransform rt, Color color, string? texture = null, bool raycastTarget = false, ImageLook look = ImageLook.Flat)
    {
        var image = rt.sceneObject.AddComponent<Image>();
        image.color = color;
        image.texturePath = texture;
        image.raycastTarget = raycastTarget;
        image.look = look;
        return image;
    }

    /// <summary>
    /// A panel's or a prompt's card: the renderer gives every card the same rounded corners and soft drop shadow
    /// (<see cref="ImageLook.Card"/>), so the panels stay alike.
    /// </summary>
    public static Image Card(RectTransform rt, Color color, bool raycastTarget = false) => Image(rt, color, raycastTarget: raycastTarget, look: ImageLook.Card);

    /// <summary>
    /// A button on the rectangle: a fill that takes presses, drawn in <paramref name="look"/> (a raised button unless
    /// told), and a centred caption named "Caption", moved by <paramref name="captionOffset"/> (a raised button's
    /// caption sits a little up, over its lip). The panels, the prompts, the editor and the advert stand-ins all
    /// make their buttons here, so that a button looks and answers alike everywhere.
    /// </summary>
    public static Button Button(RectTransform rt, Color fill, string caption, float fontSize, Color ink, bool bold = true,
        ImageLook look = ImageLook.Raised, string? texture = null, Vector2 captionOffset = default)
    {
        Image(rt, fill, texture, raycastTarget: true, look: look);
        var button = rt.sceneObject.AddComponent<Button>();
        Label(Rect("Caption", rt, new Vector2(0.5f), rt.sizeDelta, captionOffset), caption, fontSize, ink, bold: bold);
        return button;
    }

    /// <summary>A label on the rectangle that never takes presses.</summary>
    public static Label Label(RectTransform rt, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var label = rt.sceneObject.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.bold = bold;
        label.raycastTarget = false;
        return label;
    }
}
