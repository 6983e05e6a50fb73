namespace Verdigo.Engine;

/// <summary>
/// The silent output: the default, and the one tests read. Playback itself moves with game time in the engine;
/// this output keeps a record of every voice started and of the voices sounding now. It also does the work a
/// device output does short of the device: each sounding voice's samples are copied out a buffer at a time as
/// game time consumes them, so that a headless frame with sound costs what it costs in the window.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    /// <summary>Frames per buffer, as the desktop output streams them.</summary>
    public const int BufferFrames = 4096;

    private readonly List<PlayedSound> _played = new();
    private readonly List<AudioVoice> _sounding = new();
    private readonly Dictionary<int, Stream> _streams = new();
    private readonly float[] _buffer = new float[BufferFrames * 2];

    /// <summary>Every voice started, in order (setting a playing source's time restarts its voice, which is recorded again).</summary>
    public IReadOnlyList<PlayedSound> played => _played;

    /// <summary>The voices started and not yet stopped (paused ones included).</summary>
    public IReadOnlyList<AudioVoice> sounding => _sounding;

    /// <summary>Buffers filled since the output was made: what a device would have been handed.</summary>
    public long buffersFilled { get; private set; }

    /// <summary>Forgets the record of played sounds.</summary>
    public void ClearPlayed() => _played.Clear();

    public void Start(AudioVoice voice)
    {
        _sounding.Add(voice);
        var volume = voice.source.volume * voice.volumeScale;
        _played.Add(new PlayedSound(voice.clip.name, volume, voice.gain, voice.pitch, voice.startTime, voice.group?.name));
        var stream = new Stream(voice, (long)(voice.position * voice.clip.frequency));
        _streams[voice.id] = stream;
        // A new stream starts with both of its buffers full.
        Fill(stream);
        Fill(stream);
    }

    public void Change(AudioVoice voice) { }

    public void Stop(AudioVoice voice)
    {
        _sounding.Remove(voice);
        _streams.Remove(voice.id);
    }

    public void Update()
    {
        foreach (var stream in _streams.Values)
        {
            var voice = stream.Voice;
            if (voice.paused) continue;
            stream.Due += Time.deltaTime * voice.clip.frequency * Math.Max(voice.pitch, 0.01f);
            while (stream.Due >= BufferFrames)
            {
                Fill(stream);
                stream.Due -= BufferFrames;
            }
        }
    }

    /// <summary>Copies the next buffer of the voice's clip, looping where it loops and silent past its end.</summary>
    private void Fill(Stream stream)
    {
        var clip = stream.Voice.clip;
        // Mono or stereo, as the desktop output streams them.
        var channels = clip.channels;
        var data = clip.data.Span;
        var frames = clip.samples;
        var written = 0;
        while (written < BufferFrames)
        {
            if (stream.Cursor >= frames)
            {
                if (!stream.Voice.loop || frames == 0) break;
                stream.Cursor = 0;
            }
            var n = (int)Math.Min(BufferFrames - written, frames - stream.Cursor);
            data.Slice((int)(stream.Cursor * channels), n * channels).CopyTo(_buffer.AsSpan(written * channels));
            stream.Cursor += n;
            written += n;
        }
        _buffer.AsSpan(written * channels, (BufferFrames - written) * channels).Clear();
        buffersFilled++;
    }

    private sealed class Stream(AudioVoice voice, long cursor)
    {
        public AudioVoice Voice { get; } = voice;

        /// <summary>The next clip frame to copy.</summary>
        public long Cursor { get; set; } = cursor;

        /// <summary>Frames played since the last buffer was filled.</summary>
        public double Due { get; set; }
    }
}
