namespace Verdigo.Engine;

/// <summary>The horizontal and vertical fractions of a <see cref="TextAnchor"/>: 0 left/top, 0.5 centre, 1 right/bottom.</summary>
internal static class TextAnchorMath
{
    public static float Horizontal(TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>0 for the top row, 0.5 for the middle, 1 for the bottom.</summary>
    public static float Vertical(TextAnchor a) => ((int)a / 3) * 0.5f;
}
