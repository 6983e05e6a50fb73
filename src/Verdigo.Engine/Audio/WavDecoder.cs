/*
 * Turns the bytes of a WAV file into interleaved float samples in a single forward pass over its
 * chunks. Decode keeps the fields of the fmt chunk in locals until it meets the first data chunk,
 * has Check vet them, lets ToFloat convert the body and returns at once, so later chunks are not
 * read. Chunks with other ids are skipped. Each refusal is an InvalidDataException built by Fail,
 * with the caller's name in front.
 */
using System.Buffers.Binary;

namespace Verdigo.Engine;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, mono or stereo,
/// plain or in the extensible header. Anything else is refused with a message that says what was found.
/// </summary>
internal static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static PcmData Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Fail(name, "not a WAV file (no RIFF/WAVE header)");

        int format = 0, channels = 0, frequency = 0, bits = 0;
        var haveFormat = false;
        var pos = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var body = pos + 8;
            // A data chunk may claim more than the file holds (a cut file, or a writer that streamed): read what is there.
            var available = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw Fail(name, "the fmt chunk is too short");
                var fmt = bytes.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // Capped because a rate above int.MaxValue would turn negative in the cast.
                frequency = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    // The real format code is the first two bytes of the sub-format GUID.
                    if (available < 26) throw Fail(name, "the extensible fmt chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Fail(name, "the data chunk comes before any fmt chunk");
                // Must run before ToFloat, which divides by bits / 8 and treats any unlisted width
                // as 32 bits.
                Check(name, format, channels, frequency, bits);
                return new PcmData(ToFloat(bytes.Slice(body, available), format, bits), channels, frequency);
            }
            // Chunks are padded to an even length: a size of 5 moves on 6 bytes. The sum is made
            // in long, as 0xFFFFFFFF + 1 would wrap to 0 in uint, and the cap keeps pos within the
            // file.
            pos = body + (int)Math.Min(size + (long)(size & 1), bytes.Length - body);
        }
        throw Fail(name, haveFormat ? "no data chunk" : "no fmt chunk");
    }

    private static void Check(string name, int format, int channels, int frequency, int bits)
    {
        var supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported)
            throw Fail(name, $"unsupported encoding (format {format}, {bits} bits): only integer PCM of 8, 16, 24 or 32 bits and 32-bit float are read");
        if (channels is not (1 or 2)) throw Fail(name, $"{channels} channels: only mono and stereo are read");
        if (frequency <= 0) throw Fail(name, "a sample rate of 0");
    }

    private static float[] ToFloat(ReadOnlySpan<byte> data, int format, int bits)
    {
        var width = bits / 8;
        // Whole samples only: 7 bytes at 16 bits give 3, and the odd byte is dropped.
        var count = data.Length / width;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 255 gives 127/128. The
            // 24-bit bytes are placed at the top of an int so that the shift back down extends the
            // sign: FF FF FF becomes -1, not 16777215.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
            };
        }
        return samples;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the compiler sees each call site's
    /// throw end the path.
    /// </summary>
    private static InvalidDataException Fail(string name, string why) => new(name + ": " + why + ".");
}
