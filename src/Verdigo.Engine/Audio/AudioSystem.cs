namespace Verdigo.Engine;

/// <summary>
/// The engine's playback: every sounding voice, the output they are heard on, and the mixers whose snapshot
/// transitions are blending. Once a frame, after LateUpdate, it moves mixer transitions and each voice's
/// position on by the frame's game time (position += elapsed × pitch), ends the voices that reached the end
/// of a clip that does not loop, and tells the output what changed.
/// </summary>
public static class AudioSystem
{
    // Game time sums float frame times, so a clip's end may be missed by a rounding hair.
    private const double EndTolerance = 1e-6;

    private static readonly List<AudioVoice> _Voices = new();
    private static readonly List<AudioMixer> _Transitioning = new();
    private static IAudioOutput _Output = new HeadlessAudioOutput();

    /// <summary>
    /// Where voices are heard; a <see cref="HeadlessAudioOutput"/> until the host installs another. Replacing it
    /// stops every voice on the old output and starts it on the new one where it is.
    /// </summary>
    public static IAudioOutput output
    {
        get => _Output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _Output)) return;
            foreach (var v in _Voices) _Output.Stop(v);
            _Output = value;
            foreach (var v in _Voices) _Output.Start(v);
        }
    }

    /// <summary>The voices sounding now (paused ones included), in the order they started.</summary>
    public static IReadOnlyList<AudioVoice> voices => _Voices;

    internal static AudioVoice Start(AudioSource source, AudioClip clip, double position, float volumeScale, bool oneShot)
    {
        clip.LoadAudioData();
        var v = new AudioVoice(source, clip, position, volumeScale, oneShot);
        Refresh(v);
        _Voices.Add(v);
        _Output.Start(v);
        return v;
    }

    internal static void Stop(AudioVoice v)
    {
        if (v.ended) return;
        v.ended = true;
        _Voices.Remove(v);
        _Output.Stop(v);
    }

    internal static void Seek(AudioVoice v, double position)
    {
        if (v.ended) return;
        v.position = position;
        v.LastTime = Time.timeAsDouble;
        _Output.Stop(v);
        _Output.Start(v);
    }

    internal static void SetPaused(AudioVoice v, bool paused)
    {
        if (v.ended || v.paused == paused) return;
        Advance(v, Time.timeAsDouble);
        v.paused = paused;
        _Output.Change(v);
    }

    /// <summary>A source setting changed: play up to now at the old values, then take the new ones.</summary>
    internal static void Touch(AudioVoice v)
    {
        if (v.ended) return;
        Advance(v, Time.timeAsDouble);
        if (Refresh(v)) _Output.Change(v);
    }

    /// <summary>A mixer started a transition: blend it every frame until it arrives.</summary>
    internal static void Watch(AudioMixer mixer)
    {
        if (!_Transitioning.Contains(mixer)) _Transitioning.Add(mixer);
    }

    /// <summary>Advances transitions and voices to the current game time (once a frame, from the frame loop).</summary>
    internal static void Tick()
    {
        var now = Time.timeAsDouble;
        // A loop, not RemoveAll with a closure over now: the frame path allocates nothing.
        for (var i = _Transitioning.Count - 1; i >= 0; i--)
        {
            if (!_Transitioning[i].Tick(now)) _Transitioning.RemoveAt(i);
        }

        for (var i = 0; i < _Voices.Count; i++)
        {
            var v = _Voices[i];
            Advance(v, now);
            var length = v.clip.lengthAsDouble;
            if (v.position >= length - EndTolerance)
            {
                if (v.loop && length > 0)
                {
                    v.position %= length;
                    if (v.position >= length - EndTolerance) v.position = 0;
                }
                else
                {
                    v.ended = true;
                    _Voices.RemoveAt(i--);
                    _Output.Stop(v);
                    v.source.VoiceEnded(v);
                    continue;
                }
            }
            if (Refresh(v)) _Output.Change(v);
        }
        _Output.Update();
    }

    /// <summary>Stops every voice and puts a fresh headless output in place (headless host reset).</summary>
    [StaticReset]
    internal static void Reset()
    {
        foreach (var v in _Voices) v.ended = true;
        _Voices.Clear();
        _Transitioning.Clear();
        _Output = new HeadlessAudioOutput();
    }

    /// <summary>Moves a voice on to game time <paramref name="now"/> at the pitch it has played at since its last update.</summary>
    private static void Advance(AudioVoice v, double now)
    {
        var elapsed = now - v.LastTime;
        v.LastTime = now;
        if (!v.paused && elapsed > 0) v.position += elapsed * v.pitch;
    }

    /// <summary>Recomputes gain, pitch and loop from the source and its mixer group; true when any changed.</summary>
    private static bool Refresh(AudioVoice v)
    {
        var s = v.source;
        var group = s.outputAudioMixerGroup;
        var gain = s.mute ? 0 : s.volume * v.volumeScale * (group?.gain ?? 1);
        var pitch = s.pitch * (group?.pitch ?? 1);
        var loop = !v.isOneShot && s.loop;
        if (gain == v.gain && pitch == v.pitch && loop == v.loop) return false;
        v.gain = gain;
        v.pitch = pitch;
        v.loop = loop;
        return true;
    }
}
