using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>The look the level panels share: their colours, textures and big buttons (built with <see cref="UiBuilder"/>).</summary>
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

    /// <summary>A big rounded button with a centred caption.</summary>
    public static Button Button(string name, Transform parent, Vector2 position, Color color, string caption, Vector2? size = null)
    {
        var rt = UiBuilder.Rect(name, parent, new Vector2(0.5f), size ?? new Vector2(720, 200), position);
        UiBuilder.Image(rt, color, raycastTarget: true, look: ImageLook.Raised);
        var button = rt.sceneObject.AddComponent<Button>();
        var text = UiBuilder.Rect("Caption", rt, new Vector2(0.5f), rt.sizeDelta, new Vector2(0, 10));
        UiBuilder.Label(text, caption, 84, White, bold: true);
        return button;
    }
}
