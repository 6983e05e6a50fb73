using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The look the level panels share beyond <see cref="UiPalette"/>: their textures, their dark card and their big
/// buttons (made by <see cref="UiBuilder.Button"/>).
/// </summary>
internal static class PanelKit
{
    public const string ButtonTexture = "ui/button";
    public const string PillTexture = "ui/pill";

    /// <summary>The dark card of the level panels: all but opaque, so text never competes with the course.</summary>
    public static readonly Color Band = new(0.09f, 0.10f, 0.18f, 0.96f);

    /// <summary>A big raised button with a centred caption, 720 × 200 unless told.</summary>
    public static Button Button(string name, Transform parent, Vector2 position, Color color, string caption, Vector2? size = null) =>
        UiBuilder.Button(UiBuilder.Rect(name, parent, new Vector2(0.5f), size ?? new Vector2(720, 200), position), color, caption, 84,
            UiPalette.White, captionOffset: new Vector2(0, 10));
}
