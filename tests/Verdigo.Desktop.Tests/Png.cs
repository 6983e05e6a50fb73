using Raylib_cs;

namespace Verdigo.Desktop.Tests;

/// <summary>The pixels of a PNG file, read with Raylib's image loader (no window needed).</summary>
internal sealed class Png
{
    private Png(int width, int height, Raylib_cs.Color[] colors)
    {
        Width = width;
        Height = height;
        Colors = colors;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row by row from the top-left.</summary>
    public Raylib_cs.Color[] Colors { get; }

    public static unsafe Png Read(string file)
    {
        Assert.True(File.Exists(file), "no screenshot was written at " + file);
        var image = Raylib.LoadImage(file);
        try
        {
            Assert.True(image.Width > 0, "the screenshot is not a readable PNG");
            var colors = Raylib.LoadImageColors(image);
            var copy = new Raylib_cs.Color[image.Width * image.Height];
            for (var i = 0; i < copy.Length; i++) copy[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            return new Png(image.Width, image.Height, copy);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Raylib_cs.Color At(int x, int y) => Colors[y * Width + x];

    public int Count(Func<int, int, Raylib_cs.Color, bool> where)
    {
        var n = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (where(x, y, Colors[y * Width + x])) n++;
            }
        }
        return n;
    }
}
