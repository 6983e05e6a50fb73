namespace Verdigo.Engine;

/// <summary>
/// The shape an <see cref="Image"/> is drawn in. One look serves every panel alike: the renderer owns its corner
/// radius, its lip and its soft drop shadow, so a card in one panel is a card in every other.
/// </summary>
public enum ImageLook
{
    /// <summary>A plain rectangle (or the texture as it is).</summary>
    Flat,

    /// <summary>A panel's card: rounded corners and a soft drop shadow.</summary>
    Card,

    /// <summary>The card's rounded corners without its shadow, for parts that sit on a card.</summary>
    Rounded,

    /// <summary>A button: smaller rounded corners, a darker lip along its bottom edge and a short shadow.</summary>
    Raised,

    /// <summary>Fully rounded ends and a short shadow, for hints, toasts and badges.</summary>
    Pill,
}
