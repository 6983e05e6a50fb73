namespace Verdigo.Engine;

/// <summary>One named value of a mixer, driving the volume, pitch or mute of one group.</summary>
public sealed class AudioMixerParameter
{
    internal AudioMixerParameter(int index, string name, AudioMixerGroup group, MixerControl control, float defaultValue, bool exposed)
    {
        Index = index;
        this.name = name;
        this.group = group;
        this.control = control;
        this.defaultValue = Clamp(control, defaultValue);
        this.exposed = exposed;
        value = this.defaultValue;
    }

    public string name { get; }

    public AudioMixerGroup group { get; }

    public MixerControl control { get; }

    /// <summary>The value before any snapshot or script sets it, and a snapshot's value where the snapshot names none.</summary>
    public float defaultValue { get; }

    /// <summary>Exposed parameters can be read and set by name from scripts; the others only move with snapshots.</summary>
    public bool exposed { get; }

    /// <summary>The current value.</summary>
    public float value { get; internal set; }

    /// <summary>Set by a script: snapshots leave the parameter alone until it is cleared.</summary>
    public bool isOverridden { get; internal set; }

    internal int Index { get; }

    internal static float Clamp(MixerControl control, float v) => control switch
    {
        MixerControl.Volume => Math.Clamp(v, AudioMixer.SilentDecibels, AudioMixer.MaximumDecibels),
        MixerControl.Pitch => Math.Clamp(v, 0.01f, 10f),
        _ => v,
    };
}
