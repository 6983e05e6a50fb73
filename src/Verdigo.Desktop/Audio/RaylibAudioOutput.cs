using Raylib_cs;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// Plays the engine's voices on the sound device. Each voice gets a Raylib audio stream of 32-bit float frames
/// at the clip's rate and channel count, fed from the clip's samples every frame (looping where the voice loops);
/// gain and pitch go to the stream's volume and pitch. The engine keeps time: a voice stops here when the engine
/// ends it, so what is heard and <see cref="AudioSource.isPlaying"/> agree. Main thread only.
/// Install with <c>if (RaylibAudioOutput.TryCreate(out var o)) AudioSystem.output = o;</c> and dispose at exit.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames per stream buffer (two per stream): about 93 ms at 44.1 kHz, enough at pitch 3 for a slow frame. Gain and pitch act at once whatever the size.</summary>
    internal const int BufferFrames = 4096;

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private bool _disposed;

    private RaylibAudioOutput()
    {
    }

    /// <summary>Voices with a stream on the device now.</summary>
    internal int StreamCount => _voices.Count;

    /// <summary>What the game says, once, where there is no sound device.</summary>
    public const string NoDeviceLine = "no sound device: playing silent";

    /// <summary>
    /// Opens the sound device. Without one, logs a single warning, closes what it opened and answers false:
    /// the engine's headless output stays in place and the game runs silently. The sound library's own account
    /// of the devices it tried (on standard error and in its log) is kept out of sight: the one line says it.
    /// </summary>
    public static bool TryCreate(out RaylibAudioOutput? output)
    {
        output = null;
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.None);
                using (NativeStderr.Silence()) Raylib.InitAudioDevice();
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning(NoDeviceLine);
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning(NoDeviceLine + " (" + e.Message + ")");
            return false;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        output = new RaylibAudioOutput();
        return true;
    }

    public void Start(AudioVoice voice)
    {
        if (_disposed) return;
        Stop(voice);
        var clip = voice.clip;
        var stream = Raylib.LoadAudioStream((uint)clip.frequency, 32, (uint)clip.channels);
        if (!Raylib.IsAudioStreamValid(stream)) return;
        var v = new Voice(voice, stream, (long)(voice.position * clip.frequency));
        _voices[voice.id] = v;
        Apply(v);
        // Both halves of a new stream are empty: fill them before it starts so that it starts with sound.
        Feed(v);
        Feed(v);
        Raylib.PlayAudioStream(stream);
        if (voice.paused) Raylib.PauseAudioStream(stream);
    }

    public void Change(AudioVoice voice)
    {
        if (!_voices.TryGetValue(voice.id, out var v)) return;
        Apply(v);
        if (voice.paused) Raylib.PauseAudioStream(v.Stream);
        else Raylib.ResumeAudioStream(v.Stream);
    }

    public void Stop(AudioVoice voice)
    {
        if (!_voices.Remove(voice.id, out var v)) return;
        Raylib.StopAudioStream(v.Stream);
        Raylib.UnloadAudioStream(v.Stream);
    }

    public void Update()
    {
        foreach (var v in _voices.Values)
        {
            if (!v.Source.paused) Feed(v);
        }
    }

    /// <summary>Stops every stream and closes the sound device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        _voices.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    private static void Apply(Voice v)
    {
        Raylib.SetAudioStreamVolume(v.Stream, Math.Clamp(v.Source.gain, 0, 1));
        // Raylib cannot play at speed 0: hold the stream instead.
        Raylib.SetAudioStreamPitch(v.Stream, Math.Max(v.Source.pitch, 0.01f));
    }

    /// <summary>Hands the stream one buffer for each half it has finished playing.</summary>
    private void Feed(Voice v)
    {
        while (Raylib.IsAudioStreamProcessed(v.Stream)) Fill(v);
    }

    private unsafe void Fill(Voice v)
    {
        var clip = v.Source.clip;
        var channels = clip.channels;
        var data = clip.data.Span;
        var frames = clip.samples;
        var written = 0;
        while (written < BufferFrames)
        {
            if (v.Cursor >= frames)
            {
                if (!v.Source.loop || frames == 0) break;
                v.Cursor = 0;
            }
            var n = (int)Math.Min(BufferFrames - written, frames - v.Cursor);
            data.Slice((int)(v.Cursor * channels), n * channels).CopyTo(_buffer.AsSpan(written * channels));
            v.Cursor += n;
            written += n;
        }
        // Past the end the stream plays silence until the engine ends the voice.
        _buffer.AsSpan(written * channels, (BufferFrames - written) * channels).Clear();
        fixed (float* p = _buffer)
        {
            Raylib.UpdateAudioStream(v.Stream, p, BufferFrames);
        }
    }

    private sealed class Voice(AudioVoice source, AudioStream stream, long cursor)
    {
        public AudioVoice Source { get; } = source;

        public AudioStream Stream { get; } = stream;

        /// <summary>The next clip frame to hand to the stream.</summary>
        public long Cursor { get; set; } = cursor;
    }
}
