using NVorbis;

namespace Verdigo.Engine;

/// <summary>
/// Decodes a whole OGG Vorbis stream (mono or stereo) to float samples with NVorbis, within a budget of work
/// (whole, checked pages; at most <see cref="MaxSeconds"/> of sound) and of time (<see cref="TimeBudgetSeconds"/>):
/// a damaged stream is refused rather than decoded for ever.
/// </summary>
internal static class OggDecoder
{
    /// <summary>The longest a decode may take before it gives up; decoding a long track takes a second or two.</summary>
    public const double DefaultTimeBudgetSeconds = 15;

    /// <summary>The decode time limit; tests shorten it.</summary>
    internal static double TimeBudgetSeconds = DefaultTimeBudgetSeconds;

    [StaticReset]
    internal static void ResetStatics() => TimeBudgetSeconds = DefaultTimeBudgetSeconds;

    /// <summary>
    /// The longest stream decoded: ten minutes, which bounds a clip's memory (about 230 MB of stereo at 48 kHz)
    /// whatever a downloaded file claims or holds.
    /// </summary>
    public const int MaxSeconds = 600;

    public static PcmData Decode(byte[] bytes, string name)
    {
        if (bytes.Length < 4 || bytes[0] != 'O' || bytes[1] != 'g' || bytes[2] != 'g' || bytes[3] != 'S')
            throw new InvalidDataException(name + ": not an OGG file (no OggS header).");
        if (OggPages.Fault(bytes) is { } fault) throw new InvalidDataException(name + ": not a readable OGG Vorbis stream (" + fault + ").");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            if (channels is not (1 or 2)) throw new InvalidDataException($"{name}: {channels} channels: only mono and stereo are read.");
            var frequency = reader.SampleRate;
            var limit = (long)MaxSeconds * frequency * channels;
            // The stated length sizes the buffer once, exactly, so a long clip is one allocation and no copy; a
            // damaged header cannot claim more than the limit, and a stream longer than it says still reads whole.
            var expected = reader.TotalSamples > 0 ? reader.TotalSamples * channels : (long)frequency * channels;
            var samples = new float[Math.Clamp(expected, channels, limit)];
            var filled = 0;
            Span<float> more = stackalloc float[64];
            while (true)
            {
                if (filled == samples.Length)
                {
                    // Full: grow only when the stream holds more.
                    var extra = reader.ReadSamples(more);
                    if (extra <= 0) break;
                    if (samples.Length >= limit) throw new InvalidDataException(name + ": longer than " + MaxSeconds + " s.");
                    Array.Resize(ref samples, (int)Math.Min((long)samples.Length * 2, limit));
                    more[..Math.Min(extra, samples.Length - filled)].CopyTo(samples.AsSpan(filled));
                    filled += Math.Min(extra, samples.Length - filled);
                    continue;
                }
                if (clock.Elapsed.TotalSeconds > TimeBudgetSeconds) throw new InvalidDataException(name + ": not decoded within " + TimeBudgetSeconds + " s.");
                var read = reader.ReadSamples(samples, filled, samples.Length - filled);
                if (read <= 0) break;
                filled += read;
            }
            if (filled != samples.Length) Array.Resize(ref samples, filled - filled % channels);
            return new PcmData(samples, channels, frequency);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException(name + ": not a readable OGG Vorbis stream (" + e.Message + ").", e);
        }
    }
}
