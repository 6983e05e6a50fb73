using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Lays styled runs out in lines: breaks at spaces when wrapping (a word too long for a line stays whole),
/// always at '\n'; aligns each line and the block in a rectangle. Sizes come from <see cref="measurer"/>.
/// </summary>
public static class TextLayout
{
    // Smaller text on a line sits on the line's baseline: its top drops by this share of the size difference.
    private const float AscentShare = 0.8f;

    private static readonly List<Piece> _Word = new();
    private static readonly List<Line> _Lines = new();
    private static readonly ITextMeasurer _Default = new FixedWidthTextMeasurer();

    /// <summary>The font metrics in use; the desktop renderer installs its font's, headless it is fixed-width.</summary>
    public static ITextMeasurer measurer { get; set; } = _Default;

    /// <summary>The fixed-width metrics that text is laid out with when no renderer gives its own.</summary>
    public static ITextMeasurer defaultMeasurer => _Default;

    /// <summary>
    /// Lays out <paramref name="runs"/> of <paramref name="text"/> into <paramref name="output"/> (cleared first)
    /// and returns the size of the text block. Segment positions are relative to the top-left of a box of
    /// <paramref name="boxSize"/>, with the block aligned in it by <paramref name="alignment"/>.
    /// </summary>
    public static Vector2 Layout(
        string text,
        List<TextRun> runs,
        List<TextSegment> output,
        Vector2 boxSize,
        bool wrap,
        float fontSize,
        Color color,
        float lineSpacing,
        TextAnchor alignment)
    {
        output.Clear();
        _Lines.Clear();
        _Word.Clear();
        var m = measurer;
        var line = new Line(0, 0, 0);
        var pendingSpace = 0f;
        var maxWidth = wrap ? boxSize.X : float.PositiveInfinity;

        foreach (var run in runs)
        {
            var size = run.SizeOr(fontSize);
            var i = run.start;
            var end = run.start + run.length;
            while (i < end)
            {
                var ch = text[i];
                if (ch == '\n')
                {
                    FlushWord(ref line, ref pendingSpace, maxWidth, output);
                    EndLine(ref line, output.Count, size);
                    pendingSpace = 0;
                    i++;
                    continue;
                }
                if (ch == ' ' || ch == '\t')
                {
                    FlushWord(ref line, ref pendingSpace, maxWidth, output);
                    var j = i;
                    while (j < end && text[j] is ' ' or '\t') j++;
                    pendingSpace += m.Measure(text.AsSpan(i, j - i), size, run.bold);
                    if (line.maxSize < size && line.count == 0) line.maxSize = size;
                    i = j;
                    continue;
                }
                var k = i;
                while (k < end && text[k] is not (' ' or '\t' or '\n')) k++;
                _Word.Add(new Piece(i, k - i, m.Measure(text.AsSpan(i, k - i), size, run.bold), size, run.bold, run.ColorOr(color)));
                i = k;
            }
        }
        FlushWord(ref line, ref pendingSpace, maxWidth, output);
        EndLine(ref line, output.Count, fontSize);

        // Vertical placement: each line's height from its largest text, the block aligned in the box.
        var total = 0f;
        foreach (var l in _Lines) total += m.LineHeight(l.maxSize) * lineSpacing;
        var blockWidth = 0f;
        foreach (var l in _Lines) blockWidth = MathF.Max(blockWidth, l.width);
        var top = (boxSize.Y - total) * TextAnchorMath.Vertical(alignment);
        var h = TextAnchorMath.Horizontal(alignment);
        var y = top;
        var first = 0;
        foreach (var l in _Lines)
        {
            var lineHeight = m.LineHeight(l.maxSize) * lineSpacing;
            var dx = (boxSize.X - l.width) * h;
            for (var s = first; s < l.end; s++)
            {
                var seg = output[s];
                output[s] = seg with { x = seg.x + dx, y = y + (l.maxSize - seg.size) * AscentShare, lineHeight = lineHeight };
            }
            first = l.end;
            y += lineHeight;
        }
        return new Vector2(blockWidth, total);
    }

    private static void FlushWord(ref Line line, ref float pendingSpace, float maxWidth, List<TextSegment> output)
    {
        if (_Word.Count == 0) return;
        var wordWidth = 0f;
        foreach (var p in _Word) wordWidth += p.width;
        if (line.count > 0 && line.width + pendingSpace + wordWidth > maxWidth + 1e-3f)
        {
            EndLine(ref line, output.Count, 0);
            pendingSpace = 0;
        }
        var x = line.width + pendingSpace;
        foreach (var p in _Word)
        {
            output.Add(new TextSegment(p.start, p.length, x, 0, p.width, p.size, p.bold, p.color, 0));
            x += p.width;
            line.maxSize = MathF.Max(line.maxSize, p.size);
        }
        line.width = x;
        line.count += _Word.Count;
        pendingSpace = 0;
        _Word.Clear();
    }

    private static void EndLine(ref Line line, int end, float emptySize)
    {
        if (line.maxSize <= 0) line.maxSize = emptySize;
        _Lines.Add(line with { end = end });
        line = new Line(0, 0, 0);
    }

    private readonly record struct Piece(int start, int length, float width, float size, bool bold, Color color);

    private record struct Line(float width, float maxSize, int count)
    {
        public int end { get; init; }
    }

    [StaticReset]
    internal static void Reset()
    {
        measurer = _Default;
        _Word.Clear();
        _Lines.Clear();
    }
}
