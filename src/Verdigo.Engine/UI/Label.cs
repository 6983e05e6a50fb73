using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// A text element. With <see cref="richText"/> on, the tags of <see cref="RichText"/> style parts of the
/// text. Text is laid out in the label's rectangle in reference units: wrapped at spaces when
/// <see cref="wordWrap"/> is on, aligned by <see cref="alignment"/>; text that does not fit overflows.
/// </summary>
public sealed class Label : Graphic
{
    // Preferred sizes lay out into this list; they are asked for one at a time on the UI thread.
    [KeptAcrossResets("scratch, emptied at each use")]
    private static readonly List<TextSegment> Scratch = new();

    private readonly List<TextRun> _runs = new();
    private readonly List<TextSegment> _segments = new();
    private string _text = "";
    private string? _laidText;
    private int _version;
    private int _laidVersion;
    private Dictionary<int, string>? _buffers;
    private Key _laidKey;
    private Vector2 _laidBox = new(float.NaN);
    private Vector2 _laidSize;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>
    /// Shows <paramref name="characters"/> without making a new string once the label has shown a text of that
    /// length: the label writes into a string of its own, one per length, for numbers that change every frame.
    /// <see cref="text"/> then returns that buffer, which the next call overwrites; copy it to keep it.
    /// </summary>
    public void SetText(ReadOnlySpan<char> characters)
    {
        if (characters.SequenceEqual(_text)) return;
        _buffers ??= new Dictionary<int, string>();
        if (!_buffers.TryGetValue(characters.Length, out var buffer))
        {
            buffer = new string('\0', characters.Length);
            _buffers[characters.Length] = buffer;
        }
        // The buffer is never handed out as anything but this label's text, so writing into it is safe.
        var chars = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref System.Runtime.CompilerServices.Unsafe.AsRef(in buffer.GetPinnableReference()), buffer.Length);
        characters.CopyTo(chars);
        _text = buffer;
        _version++;
    }

    /// <summary>Font size in reference units.</summary>
    public float fontSize { get; set; } = 40f;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public bool wordWrap { get; set; } = true;

    public bool richText { get; set; } = true;

    /// <summary>The whole text in bold (rich-text &lt;b&gt; adds bold to parts).</summary>
    public bool bold { get; set; }

    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing { get; set; } = 1f;

    /// <summary>Set by an input field while it shows its caret after this label's text.</summary>
    public bool showCaret { get; internal set; }

    /// <summary>The width the text takes without wrapping, in reference units.</summary>
    public float preferredWidth
    {
        get
        {
            Parse();
            return TextLayout.Layout(_text, _runs, Scratch, new Vector2(float.PositiveInfinity, 0), false, fontSize, color, lineSpacing, TextAnchor.UpperLeft).X;
        }
    }

    /// <summary>The height the text takes at the label's current width, in reference units.</summary>
    public float preferredHeight
    {
        get
        {
            var width = rectTransform?.rect.width ?? 0f;
            Parse();
            return TextLayout.Layout(_text, _runs, Scratch, new Vector2(width, 0), wordWrap, fontSize, color, lineSpacing, TextAnchor.UpperLeft).Y;
        }
    }

    /// <summary>
    /// The laid-out segments for the label's current rectangle, from its top-left corner (x right, y down);
    /// kept until the text, the rectangle's size or a style changes.
    /// </summary>
    public IReadOnlyList<TextSegment> GetSegments(out Vector2 blockSize)
    {
        var size = rectTransform?.rect.size ?? Vector2.Zero;
        var key = new Key(fontSize, alignment, wordWrap, richText, bold, lineSpacing, color, TextLayout.measurer);
        if (!ReferenceEquals(_laidText, _text) || _laidVersion != _version || key != _laidKey || size != _laidBox)
        {
            Parse();
            _laidSize = TextLayout.Layout(_text, _runs, _segments, size, wordWrap, fontSize, color, lineSpacing, alignment);
            _laidText = _text;
            _laidVersion = _version;
            _laidKey = key;
            _laidBox = size;
        }
        blockSize = _laidSize;
        return _segments;
    }

    private void Parse()
    {
        if (richText)
        {
            RichText.Parse(_text, _runs, bold);
            return;
        }
        _runs.Clear();
        if (_text.Length > 0) _runs.Add(new TextRun(0, _text.Length, bold, false, default, 0));
    }

    private readonly record struct Key(float size, TextAnchor alignment, bool wrap, bool rich, bool bold, float spacing, Color color, ITextMeasurer measurer);
}
