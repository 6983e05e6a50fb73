namespace Verdigo.Engine;

/// <summary>
/// Checks an OGG stream page by page before it is decoded: every page whole, in sequence, its checksum right.
/// The decoder trusts what it reads, and a damaged block can send it round a loop for ever; a damaged block also
/// breaks its page's checksum, so a stream whose pages all check is decoded, and any other is refused at once.
/// </summary>
internal static class OggPages
{
    private const int HeaderLength = 27;
    private const int ChecksumAt = 22;
    private const int SegmentCountAt = 26;

    private static readonly System.Collections.Immutable.ImmutableArray<uint> _Table = MakeTable();

    /// <summary>Null when every page is whole and checks; otherwise what is wrong, for the message.</summary>
    public static string? Fault(ReadOnlySpan<byte> bytes)
    {
        var at = 0;
        var pages = 0;
        while (at < bytes.Length)
        {
            var rest = bytes[at..];
            if (rest.Length < HeaderLength || !rest.StartsWith("OggS"u8)) return "no page at byte " + at;
            if (rest[4] != 0) return "page " + pages + " has an unknown version";
            int segments = rest[SegmentCountAt];
            if (rest.Length < HeaderLength + segments) return "page " + pages + " is cut short";
            var body = 0;
            for (var i = 0; i < segments; i++) body += rest[HeaderLength + i];
            var length = HeaderLength + segments + body;
            if (rest.Length < length) return "page " + pages + " is cut short";
            var stored = BitConverter.ToUInt32(rest.Slice(ChecksumAt, 4));
            if (BitConverter.IsLittleEndian == false) stored = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(stored);
            if (Checksum(rest[..length]) != stored) return "page " + pages + " is damaged (its checksum does not match)";
            at += length;
            pages++;
        }
        return pages == 0 ? "no pages" : null;
    }

    /// <summary>The page's CRC-32 (polynomial 0x04C11DB7, not reflected, from 0) with its own checksum field read as zero.</summary>
    private static uint Checksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= ChecksumAt and < ChecksumAt + 4 ? (byte)0 : page[i];
            crc = (crc << 8) ^ _Table[(int)((crc >> 24) ^ b)];
        }
        return crc;
    }

    private static System.Collections.Immutable.ImmutableArray<uint> MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return [.. table];
    }
}
