namespace Verdigo.Engine;

/// <summary>
/// The colours the game's panels, its prompts and the advert stand-ins share, so that an ink, an orange or a green
/// is the same wherever it shows. Colours that belong to one panel alone stay with that panel.
/// </summary>
public static class UiPalette
{
    /// <summary>Dark text, and the HUD's dark parts.</summary>
    public static readonly Color Ink = new(0.13f, 0.14f, 0.22f);

    /// <summary>Text that says less: captions, taglines, placeholders.</summary>
    public static readonly Color Muted = new(0.42f, 0.45f, 0.50f);

    public static readonly Color White = Color.white;

    /// <summary>Light text on the dark level panels.</summary>
    public static readonly Color Cream = new(1f, 0.95f, 0.80f);

    /// <summary>The prompts' cards and the banner strip.</summary>
    public static readonly Color Paper = new(0.98f, 0.98f, 0.97f);

    /// <summary>Quiet buttons on paper.</summary>
    public static readonly Color Soft = new(0.92f, 0.93f, 0.94f);

    /// <summary>The main action (restart, accept, skip).</summary>
    public static readonly Color Orange = new(0.98f, 0.60f, 0.18f);

    /// <summary>Going on (continue, load, a call to action) and a win.</summary>
    public static readonly Color Green = new(0.20f, 0.74f, 0.42f);

    public static readonly Color Red = new(0.86f, 0.26f, 0.22f);

    /// <summary>Stars, the advert badge and progress.</summary>
    public static readonly Color Gold = new(0.98f, 0.74f, 0.22f);

    /// <summary>The prompts' title bands.</summary>
    public static readonly Color Teal = new(0.16f, 0.30f, 0.36f);

    /// <summary>Text that opens a web page.</summary>
    public static readonly Color Link = new(0.18f, 0.40f, 0.86f);
}
