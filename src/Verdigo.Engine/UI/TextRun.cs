namespace Verdigo.Engine;

/// <summary>
/// A stretch of a label's text with one style: <see cref="length"/> characters of the source text from
/// <see cref="start"/>. A run without its own colour or size uses the label's.
/// </summary>
public readonly record struct TextRun(int start, int length, bool bold, bool hasColor, Color color, float size)
{
    /// <summary>The run's font size, or <paramref name="baseSize"/> when the run sets none (size 0).</summary>
    public float SizeOr(float baseSize) => size > 0 ? size : baseSize;

    /// <summary>The run's colour, or <paramref name="baseColor"/> when the run sets none.</summary>
    public Color ColorOr(Color baseColor) => hasColor ? color : baseColor;
}
