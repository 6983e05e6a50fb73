namespace Verdigo.Engine;

/// <summary>
/// Metrics without a font (the headless host): every character advances 0.5 of the font size (0.55 in
/// bold), lines are 1.2 font sizes apart.
/// </summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.55f : 0.5f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
