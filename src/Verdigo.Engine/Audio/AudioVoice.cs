namespace Verdigo.Engine;

/// <summary>
/// One clip playing on one source: the source's main clip or one of its one-shots. The engine advances its
/// position by game time; an <see cref="IAudioOutput"/> renders it from the values here.
/// </summary>
public sealed class AudioVoice
{
    [KeptAcrossResets("ids only grow; only their order counts")]
    private static int _NextId;

    internal AudioVoice(AudioSource source, AudioClip clip, double position, float volumeScale, bool oneShot)
    {
        id = ++_NextId;
        this.source = source;
        this.clip = clip;
        this.position = position;
        this.volumeScale = volumeScale;
        isOneShot = oneShot;
        startTime = Time.time;
        LastTime = Time.timeAsDouble;
    }

    /// <summary>Unique in the run; outputs may key their state on it.</summary>
    public int id { get; }

    /// <summary>The source that plays it; its volume, pitch, mute and group apply.</summary>
    public AudioSource source { get; }

    public AudioClip clip { get; }

    /// <summary>True for a voice started by <see cref="AudioSource.PlayOneShot"/>.</summary>
    public bool isOneShot { get; }

    /// <summary>The one-shot's volume scale (1 for the main clip).</summary>
    public float volumeScale { get; }

    /// <summary>Game time at which the voice started.</summary>
    public float startTime { get; }

    /// <summary>Seconds into the clip (clip time: at pitch 2 it runs twice as fast as game time).</summary>
    public double position { get; internal set; }

    /// <summary>Linear gain to play at: source volume × volume scale × the mixer chain of the source's group; 0 when muted.</summary>
    public float gain { get; internal set; }

    /// <summary>Playback-speed factor: the source's pitch × the pitch of its group chain.</summary>
    public float pitch { get; internal set; }

    /// <summary>Whether the clip starts over at its end (never for a one-shot).</summary>
    public bool loop { get; internal set; }

    public bool paused { get; internal set; }

    /// <summary>The group the source plays into, or null for straight to the output.</summary>
    public AudioMixerGroup? group => source.outputAudioMixerGroup;

    /// <summary>True once the voice has ended and the output has been told.</summary>
    public bool ended { get; internal set; }

    internal double LastTime { get; set; }

    public override string ToString() => $"{clip.name} #{id} at {position:0.###} s";
}
