using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>The engine's text metrics from the shipped fonts, so that labels wrap where they are drawn.</summary>
internal sealed class UiTextMeasurer : ITextMeasurer
{
    /// <summary>Baseline-to-baseline distance per unit of font size.</summary>
    public const float LineFactor = 1.25f;

    private readonly UiFont _regular;
    private readonly UiFont _bold;

    public UiTextMeasurer(UiFont regular, UiFont bold)
    {
        _regular = regular;
        _bold = bold;
    }

    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var font = bold ? _bold : _regular;
        var sum = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = (int)text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            sum += font.AdvancePerUnit(cp);
        }
        return sum * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineFactor;
}
