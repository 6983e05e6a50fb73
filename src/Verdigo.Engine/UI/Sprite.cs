using System.Buffers.Binary;
using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// A 2D image resource: the path of its texture under the content folder and its size in pixels, read from the
/// file's header. An <see cref="Image"/> shows it through <see cref="Image.sprite"/>; the renderer loads the pixels.
/// </summary>
public sealed class Sprite
{
    [KeptAcrossResets("the image file kinds never change")]
    private static readonly string[] _Extensions = [".png", ".jpg", ".jpeg"];

    [KeptAcrossResets("the PNG signature never changes")]
    private static readonly byte[] _PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public Sprite(string name, string texturePath, Vector2 size)
    {
        this.name = name;
        this.texturePath = texturePath;
        this.size = size;
    }

    /// <summary>The last segment of the path.</summary>
    public string name { get; }

    /// <summary>The resource path the renderer loads the texture from.</summary>
    public string texturePath { get; }

    /// <summary>Width and height in pixels (zero when the header could not be read).</summary>
    public Vector2 size { get; }

    /// <summary>The sprite at a resource path ("ui/icons/star" is content/ui/icons/star.png), or null when there is no image file.</summary>
    public static Sprite? Load(string path)
    {
        var file = Resources.FindFile(path, _Extensions);
        if (file is null || !_Extensions.Contains(Path.GetExtension(file).ToLowerInvariant())) return null;
        var slash = path.LastIndexOf('/');
        return new Sprite(slash < 0 ? path : path[(slash + 1)..], path, ReadSize(file));
    }

    public override string ToString() => $"{name} ({size.X:0} x {size.Y:0})";

    /// <summary>A PNG's size from its header; other formats (and broken files) give zero.</summary>
    private static Vector2 ReadSize(string file)
    {
        try
        {
            Span<byte> header = stackalloc byte[24];
            using var stream = File.OpenRead(file);
            if (stream.Read(header) < 24 || !header[..8].SequenceEqual(_PngSignature)) return Vector2.Zero;
            return new Vector2(BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
        }
        catch (IOException)
        {
            return Vector2.Zero;
        }
    }
}
