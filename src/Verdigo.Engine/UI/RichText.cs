using System.Globalization;

namespace Verdigo.Engine;

/// <summary>
/// Splits rich text into styled runs. The tags are <c>&lt;color=#RRGGBB&gt;</c> or <c>#RRGGBBAA</c>
/// (closed by <c>&lt;/color&gt;</c>), <c>&lt;b&gt;</c> … <c>&lt;/b&gt;</c> and <c>&lt;size=n&gt;</c> … <c>&lt;/size&gt;</c>;
/// they nest, each kind on its own stack. Anything else in angle brackets, and a closing tag with nothing
/// open, is plain text. A tag left open runs to the end.
/// </summary>
public static class RichText
{
    /// <summary>Appends the runs of <paramref name="text"/> to <paramref name="runs"/> (cleared first); empty runs are left out.</summary>
    public static void Parse(string text, List<TextRun> runs, bool baseBold = false)
    {
        runs.Clear();
        Span<Color> colors = stackalloc Color[16];
        Span<float> sizes = stackalloc float[16];
        var colorDepth = 0;
        var sizeDepth = 0;
        var boldDepth = 0;
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<')
            {
                i++;
                continue;
            }
            var close = text.IndexOf('>', i + 1);
            if (close < 0) break;
            var tag = text.AsSpan(i + 1, close - i - 1);
            Color c = default;
            float n = 0;
            var kind = tag switch
            {
                "b" => Tag.Bold,
                "/b" when boldDepth > 0 => Tag.EndBold,
                "/color" when colorDepth > 0 => Tag.EndColor,
                "/size" when sizeDepth > 0 => Tag.EndSize,
                _ when tag.StartsWith("color=") && colorDepth < colors.Length && TryColor(tag[6..], out c) => Tag.Color,
                _ when tag.StartsWith("size=") && sizeDepth < sizes.Length && TrySize(tag[5..], out n) => Tag.Size,
                _ => Tag.None,
            };
            if (kind == Tag.None)
            {
                i++;
                continue;
            }
            // A tag ends the run before it, in the style that held until then.
            AddRun(runs, runStart, i - runStart, baseBold || boldDepth > 0, colorDepth > 0, colorDepth > 0 ? colors[colorDepth - 1] : default, sizeDepth > 0 ? sizes[sizeDepth - 1] : 0);
            switch (kind)
            {
                case Tag.Bold: boldDepth++; break;
                case Tag.EndBold: boldDepth--; break;
                case Tag.Color: colors[colorDepth++] = c; break;
                case Tag.EndColor: colorDepth--; break;
                case Tag.Size: sizes[sizeDepth++] = n; break;
                case Tag.EndSize: sizeDepth--; break;
            }
            i = close + 1;
            runStart = i;
        }
        AddRun(runs, runStart, text.Length - runStart, baseBold || boldDepth > 0, colorDepth > 0, colorDepth > 0 ? colors[colorDepth - 1] : default, sizeDepth > 0 ? sizes[sizeDepth - 1] : 0);
    }

    /// <summary>The text with every recognised tag taken out.</summary>
    public static string Strip(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var r in runs) sb.Append(text, r.start, r.length);
        return sb.ToString();
    }

    private enum Tag
    {
        None,
        Bold,
        EndBold,
        Color,
        EndColor,
        Size,
        EndSize,
    }

    private static void AddRun(List<TextRun> runs, int start, int length, bool bold, bool hasColor, Color color, float size)
    {
        if (length <= 0) return;
        runs.Add(new TextRun(start, length, bold, hasColor, color, size));
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 1 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        if (!uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (value.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    private static bool TrySize(ReadOnlySpan<char> value, out float size) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && float.IsFinite(size);
}
