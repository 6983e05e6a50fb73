namespace Verdigo.Engine;

/// <summary>
/// Font metrics for laying out text, given by the host that draws it. Sizes are in the label's units
/// (reference units); a font scales linearly, so the renderer multiplies by the canvas scale when drawing.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="text"/> at a font size, bold or not.</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>The distance from one baseline to the next at a font size.</summary>
    float LineHeight(float fontSize);
}
