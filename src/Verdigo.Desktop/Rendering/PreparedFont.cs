using Raylib_cs;

namespace Verdigo.Desktop;

/// <summary>
/// The CPU half of one font atlas (glyphs rasterised and packed), made on any thread, so that start-up can read
/// the fonts while the window opens; only its texture is made on the window's thread. The steps are the ones
/// Raylib's own TTF loading takes, so the font drawn is the same.
/// </summary>
internal sealed unsafe class PreparedFont
{
    // Raylib's padding around each packed TTF glyph.
    private const int GlyphPadding = 4;

    private readonly int _size;
    private readonly int _count;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;

    private PreparedFont(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        _size = size;
        _count = count;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
    }

    /// <summary>The file's glyphs at a pixel size, or null when the file cannot be read as a font.</summary>
    public static PreparedFont? Read(string file, int size, int[] codepoints)
    {
        var length = 0;
        var data = Raylib.LoadFileData(file, ref length);
        if (data is null) return null;
        GlyphInfo* glyphs;
        fixed (int* cp = codepoints) glyphs = Raylib.LoadFontData(data, length, size, cp, codepoints.Length, FontType.Default);
        Raylib.UnloadFileData(data);
        if (glyphs is null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // Each glyph keeps its image cut from the atlas, as Raylib's loading leaves it.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new PreparedFont(size, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>The glyphs and their boxes without a texture: enough to measure text, not to draw it.</summary>
    public Font Metrics => new() { BaseSize = _size, GlyphCount = _count, GlyphPadding = GlyphPadding, Recs = _recs, Glyphs = _glyphs };

    /// <summary>On the window's thread: the font with its atlas texture; Raylib's UnloadFont frees it all.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(_atlas),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        _glyphs = null;
        _recs = null;
        return font;
    }

    /// <summary>Frees an atlas that was never uploaded.</summary>
    public void Free()
    {
        if (_glyphs is null) return;
        Raylib.UnloadImage(_atlas);
        Raylib.UnloadFontData(_glyphs, _count);
        Raylib.MemFree(_recs);
        _glyphs = null;
        _recs = null;
    }
}
