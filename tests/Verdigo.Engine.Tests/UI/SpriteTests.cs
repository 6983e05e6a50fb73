using System.Numerics;

namespace Verdigo.Engine.Tests.UI;

[Collection("Engine")]
public sealed class SpriteTests : EngineFixture
{
    private readonly string _content;

    public SpriteTests()
    {
        _content = Path.Combine(Host.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(_content, "ui"));
        Resources.contentRoot = _content;
    }

    [Fact]
    public void A_png_loads_as_a_sprite_with_its_size_and_an_image_shows_its_texture()
    {
        File.WriteAllBytes(Path.Combine(_content, "ui", "star.png"), Png(48, 32));
        var sprite = Sprite.Load("ui/star");
        Assert.NotNull(sprite);
        Assert.Equal("star", sprite.name);
        Assert.Equal(new Vector2(48, 32), sprite.size);

        var image = new SceneObject("i", new RectTransform()).AddComponent<Image>();
        image.sprite = sprite;
        Assert.Equal("ui/star", image.texturePath);
        image.sprite = null;
        Assert.Null(image.texturePath);
    }

    [Theory]
    [InlineData("ui/missing")]
    [InlineData("ui/sound")]
    [InlineData("../outside")]
    public void A_path_without_an_image_file_gives_no_sprite(string path)
    {
        File.WriteAllBytes(Path.Combine(_content, "ui", "sound.wav"), [1, 2, 3]);
        Assert.Null(Sprite.Load(path));
    }

    [Fact]
    public void SetText_reuses_one_string_per_length_and_the_layout_follows_each_change()
    {
        var label = new SceneObject("l", new RectTransform()).AddComponent<Label>();
        label.SetText("12");
        var first = label.text;
        label.GetSegments(out var wide);
        label.SetText("1");
        label.SetText("34");
        Assert.Equal("34", label.text);
        Assert.Same(first, label.text);
        var segments = label.GetSegments(out _);
        Assert.Equal("34", label.text.Substring(segments[0].start, segments[0].length));
        Assert.True(wide.X > 0);
    }

    /// <summary>The first bytes of a PNG: signature and header chunk; enough for the size.</summary>
    private static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        signature.CopyTo(bytes, 0);
        bytes[11] = 13;
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }
}
