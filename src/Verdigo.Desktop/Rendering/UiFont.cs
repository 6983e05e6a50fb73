using System.Collections.Immutable;
using Raylib_cs;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// One typeface (regular or bold) loaded from a TTF at a few pixel sizes, so that text is always drawn from
/// an atlas at most twice its size and bilinear filtering keeps it smooth. Advances come from the largest
/// size, per unit of font size, and both layout and drawing use them, so measured and drawn text agree.
/// Without the file, Raylib's built-in font stands in.
/// </summary>
internal sealed class UiFont : IDisposable
{
    private static readonly ImmutableArray<int> _Sizes = [24, 48, 96, 160];

    private readonly string? _file;
    private readonly Font?[] _fonts = new Font?[_Sizes.Length];
    private readonly int[] _codepoints;
    private readonly float[] _latinAdvance = new float[0x180];
    private readonly Dictionary<int, float> _otherAdvance = new();
    private readonly Task<PreparedFont?[]>? _prepared;
    private Font _fallback;
    private bool _usingFallback;

    /// <summary>With <paramref name="prepared"/> (from <see cref="Prepare"/>), the atlases come from it instead of the file.</summary>
    public UiFont(string file, Task<PreparedFont?[]>? prepared = null)
    {
        _codepoints = Codepoints();
        _prepared = prepared;
        if (File.Exists(file)) _file = file;
        else Log.Warning("Font " + file + " is missing; the built-in font stands in.");
        // Advances need only the glyphs, so the largest atlas's texture waits until text is drawn that big.
        var reference = prepared?.Result[^1] is { } largest ? largest.Metrics : Get(_Sizes[^1]);
        for (var cp = 0; cp < _latinAdvance.Length; cp++) _latinAdvance[cp] = Advance(reference, cp) / reference.BaseSize;
        foreach (var cp in _codepoints)
        {
            if (cp >= _latinAdvance.Length) _otherAdvance[cp] = Advance(reference, cp) / reference.BaseSize;
        }
    }

    /// <summary>Reads a font file's atlases, at every size, on a worker thread; null without the file.</summary>
    public static Task<PreparedFont?[]>? Prepare(string file)
    {
        if (!File.Exists(file)) return null;
        return Task.Run(() =>
        {
            var codepoints = Codepoints();
            var atlases = new PreparedFont?[_Sizes.Length];
            // The largest first: the constructor asks for it at once.
            for (var i = _Sizes.Length - 1; i >= 0; i--) atlases[i] = PreparedFont.Read(file, _Sizes[i], codepoints);
            return atlases;
        });
    }

    /// <summary>Advance of a character per unit of font size.</summary>
    public float AdvancePerUnit(int codepoint)
    {
        if ((uint)codepoint < (uint)_latinAdvance.Length) return _latinAdvance[codepoint];
        return _otherAdvance.TryGetValue(codepoint, out var a) ? a : _latinAdvance['?'];
    }

    /// <summary>The atlas to draw at a pixel size: the smallest one at least that big (or the largest).</summary>
    public Font Get(float pixelSize)
    {
        var i = 0;
        while (i < _Sizes.Length - 1 && _Sizes[i] < pixelSize) i++;
        if (_fonts[i] is { } f) return f;
        var loaded = Load(_Sizes[i]);
        _fonts[i] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        for (var i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f && !_usingFallback) Raylib.UnloadFont(f);
            _fonts[i] = null;
        }
        if (_prepared is not null)
        {
            foreach (var atlas in _prepared.Result) atlas?.Free();
        }
    }

    private Font Load(int size)
    {
        if (_file is not null)
        {
            if (Read(size) is { } font)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
            Log.Warning("Font " + _file + " could not be read; the built-in font stands in.");
        }
        _usingFallback = true;
        if (_fallback.GlyphCount == 0) _fallback = Raylib.GetFontDefault();
        return _fallback;
    }

    /// <summary>The atlas of one size, from the worker's preparation when there is one, else from the file.</summary>
    private Font? Read(int size)
    {
        if (_prepared is not null) return _prepared.Result[_Sizes.IndexOf(size)]?.Upload();
        var font = Raylib.LoadFontEx(_file!, size, _codepoints, _codepoints.Length);
        return font.GlyphCount > 0 ? font : null;
    }

    private static unsafe float Advance(Font font, int codepoint)
    {
        var index = Raylib.GetGlyphIndex(font, codepoint);
        var glyph = font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
    }

    /// <summary>Latin with its accents (Latin-1 and Latin Extended-A) and the common typographic marks.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c < 0x7F; c++) list.Add(c);
        for (var c = 0xA0; c < 0x180; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122]);
        return list.ToArray();
    }
}
