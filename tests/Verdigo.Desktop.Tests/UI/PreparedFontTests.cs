using Raylib_cs;

namespace Verdigo.Desktop.Tests.UI;

/// <summary>A font read off the window's thread is the one Raylib's own loading makes: same glyphs, boxes and atlas pixels.</summary>
[Collection("Engine")]
public sealed class PreparedFontTests
{
    [WindowFact]
    public unsafe void An_atlas_read_on_a_worker_thread_matches_raylibs_own_font_loading()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "fonts", "Quicksand-Bold.ttf");
        int[] codepoints = [.. Enumerable.Range(0x20, 0x5F), 0xE9, 0xF1, 0x2013, 0x20AC];
        var prepared = Task.Run(() => PreparedFont.Read(file, 48, codepoints)).Result;
        Assert.NotNull(prepared);
        Assert.Null(PreparedFont.Read(Path.Combine(AppContext.BaseDirectory, "fonts", "OFL.txt"), 48, codepoints));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        using var display = DesktopProcess.TakeDisplay();
        Raylib.InitWindow(320, 240, "font test");
        try
        {
            var expected = Raylib.LoadFontEx(file, 48, codepoints, codepoints.Length);
            var actual = prepared.Upload();
            try
            {
                Assert.Equal((expected.BaseSize, expected.GlyphCount, expected.GlyphPadding), (actual.BaseSize, actual.GlyphCount, actual.GlyphPadding));
                Assert.Equal((expected.Texture.Width, expected.Texture.Height, expected.Texture.Format), (actual.Texture.Width, actual.Texture.Height, actual.Texture.Format));
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var (e, a) = (expected.Glyphs[i], actual.Glyphs[i]);
                    Assert.Equal((e.Value, e.OffsetX, e.OffsetY, e.AdvanceX, e.Image.Width, e.Image.Height), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX, a.Image.Width, a.Image.Height));
                    Assert.Equal(expected.Recs[i], actual.Recs[i]);
                }
                var expectedPixels = Raylib.LoadImageFromTexture(expected.Texture);
                var actualPixels = Raylib.LoadImageFromTexture(actual.Texture);
                var size = Raylib.GetPixelDataSize(expectedPixels.Width, expectedPixels.Height, expectedPixels.Format);
                Assert.True(new ReadOnlySpan<byte>(expectedPixels.Data, size).SequenceEqual(new ReadOnlySpan<byte>(actualPixels.Data, size)), "the atlases' pixels differ");
                Raylib.UnloadImage(expectedPixels);
                Raylib.UnloadImage(actualPixels);
            }
            finally
            {
                Raylib.UnloadFont(expected);
                Raylib.UnloadFont(actual);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
