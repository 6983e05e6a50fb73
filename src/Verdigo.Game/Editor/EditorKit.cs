using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>The small controls the editor's panels are made of, on the 1080 × 1920 reference layout.</summary>
internal static class EditorKit
{
    public static readonly Color Panel = new(0.09f, 0.10f, 0.18f, 0.78f);
    public static readonly Color KeyColor = new(0.24f, 0.27f, 0.42f);
    public static readonly Color Accent = new(0.20f, 0.62f, 0.86f);
    public static readonly Color Warn = new(0.90f, 0.36f, 0.30f);
    public static readonly Color Card = new(1f, 1f, 1f, 0.92f);

    public const float TextSize = 40f;

    /// <summary>A rounded key with a caption, named after its operation so that scripts can reach it ("tap @tapSave").</summary>
    public static Button Key(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Action onClick, Color? color = null, string texture = PanelKit.PillTexture)
    {
        var button = UiBuilder.Button(UiBuilder.Rect(name, parent, anchor, size, position), color ?? KeyColor, caption, TextSize, UiPalette.White,
            look: ImageLook.Flat, texture: texture);
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A readout: plain text in a box.</summary>
    public static Label Readout(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize = TextSize)
    {
        var rt = UiBuilder.Rect(name, parent, anchor, size, position);
        return UiBuilder.Label(rt, text, fontSize, UiPalette.White, bold: true);
    }
}
