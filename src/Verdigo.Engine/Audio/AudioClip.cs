namespace Verdigo.Engine;

/// <summary>
/// A sound: interleaved float samples in [-1, 1], decoded once when the clip is made. Clips come from WAV
/// (integer PCM of 8, 16, 24 or 32 bits, 32-bit float) or OGG Vorbis bytes, from a file, from a resource
/// path, or from samples made in memory. Mono and stereo only.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<PcmData>? _decode;
    private float[]? _data;

    private AudioClip(string name, PcmData pcm, Func<PcmData>? decode)
    {
        this.name = name;
        channels = pcm.Channels;
        frequency = pcm.Frequency;
        samples = pcm.Samples.Length / pcm.Channels;
        _data = pcm.Samples;
        _decode = decode;
    }

    public string name { get; set; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Sample frames (samples per channel).</summary>
    public int samples { get; }

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float length => (float)lengthAsDouble;

    /// <summary><see cref="length"/> without float rounding.</summary>
    public double lengthAsDouble => (double)samples / frequency;

    /// <summary>
    /// When false, a player may drop the samples with <see cref="UnloadAudioData"/> once it is done with the clip.
    /// The engine never drops them by itself.
    /// </summary>
    public bool preloadAudioData { get; set; } = true;

    /// <summary>Whether the samples are in memory now.</summary>
    public AudioDataLoadState loadState => _data is null ? AudioDataLoadState.Unloaded : AudioDataLoadState.Loaded;

    /// <summary>The interleaved samples (frame i, channel c at i × channels + c); decoded again if they were unloaded.</summary>
    public ReadOnlyMemory<float> data => Samples;

    internal float[] Samples
    {
        get
        {
            LoadAudioData();
            return _data!;
        }
    }

    /// <summary>Decodes the samples again if they were unloaded; true when they are in memory.</summary>
    public bool LoadAudioData()
    {
        if (_data is not null) return true;
        _data = _decode!().Samples;
        return true;
    }

    /// <summary>
    /// Drops the decoded samples of a clip that can decode them again (one made from bytes or a file);
    /// a clip made from samples in memory keeps them and answers false.
    /// </summary>
    public bool UnloadAudioData()
    {
        if (_decode is null) return false;
        _data = null;
        return true;
    }

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> on into <paramref name="into"/>; false when the offset is outside the clip.</summary>
    public bool GetData(float[] into, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        var source = Samples.AsSpan(offsetSamples * channels);
        var n = Math.Min(source.Length, into.Length);
        source[..n].CopyTo(into);
        return true;
    }

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";

    /// <summary>A clip of interleaved samples made in memory (copied).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono or stereo.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels.", nameof(samples));
        return new AudioClip(name, new PcmData(samples.ToArray(), channels, frequency), null);
    }

    /// <summary>A clip from the bytes of a WAV file; <see cref="InvalidDataException"/> when they are not a WAV file this engine reads.</summary>
    public static AudioClip FromWav(string name, byte[] bytes) =>
        new(name, WavDecoder.Decode(bytes, name), () => WavDecoder.Decode(bytes, name));

    /// <summary>A clip from the bytes of an OGG Vorbis file; <see cref="InvalidDataException"/> when they are not one.</summary>
    public static AudioClip FromOgg(string name, byte[] bytes) =>
        new(name, OggDecoder.Decode(bytes, name), () => OggDecoder.Decode(bytes, name));

    /// <summary>A clip from WAV or OGG Vorbis bytes, told apart by their header.</summary>
    public static AudioClip FromBytes(string name, byte[] bytes)
    {
        if (bytes.AsSpan().StartsWith("OggS"u8)) return FromOgg(name, bytes);
        if (bytes.AsSpan().StartsWith("RIFF"u8)) return FromWav(name, bytes);
        throw new InvalidDataException(name + ": neither a WAV nor an OGG file.");
    }

    /// <summary>A clip from a WAV or OGG file, named after the file without its extension.</summary>
    public static AudioClip FromFile(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var clip = FromBytes(name, File.ReadAllBytes(path));
        // Keep the file rather than its bytes, so that an unloaded clip costs nothing in memory.
        return new AudioClip(name, new PcmData(clip._data!, clip.channels, clip.frequency), () => FromBytes(name, File.ReadAllBytes(path)).Decoded());
    }

    /// <summary>
    /// The clip at a resource path ("audio/thud1" is content/audio/thud1.wav, else .ogg), named after its last
    /// segment's file name; null when there is no such file, or (with an error line) when the file cannot be read.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        var file = Resources.FindFile(path, ".wav", ".ogg");
        if (file is null) return null;
        try
        {
            return FromFile(file);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error("Could not read the audio resource " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// <see cref="Load"/> with the decoding on a worker thread, so that a long clip never holds up a frame. The
    /// file is found on the calling thread; the task gives null when there is none or it cannot be read. A file
    /// is decoded once per process while it is unchanged: the shipped music is the same for every run of the
    /// scene, and decoding a minute of it again for each would cost seconds of processor time.
    /// </summary>
    public static Task<AudioClip?> LoadAsync(string path)
    {
        var file = Resources.FindFile(path, ".wav", ".ogg");
        if (file is null) return Task.FromResult<AudioClip?>(null);
        var key = (Path.GetFullPath(file), File.GetLastWriteTimeUtc(file));
        return _Decoded.GetOrAdd(key, static k => Task.Run(() =>
        {
            try
            {
                return (AudioClip?)FromFile(k.file);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                return null;
            }
        }));
    }

    [KeptAcrossResets("decoded files, keyed by path and write time: a file decodes the same in every run")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string file, DateTime written), Task<AudioClip?>> _Decoded = new();

    private PcmData Decoded() => new(_data!, channels, frequency);
}
