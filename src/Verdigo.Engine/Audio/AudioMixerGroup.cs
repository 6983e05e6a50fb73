namespace Verdigo.Engine;

/// <summary>
/// A bus of a mixer. Sources play into a group; a group feeds its parent up to the master group, so its
/// effective gain and pitch are the products down the chain.
/// </summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerParameter> _parameters = new();

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
    }

    public string name { get; }

    /// <summary>The mixer the group belongs to.</summary>
    public AudioMixer audioMixer { get; }

    /// <summary>The group this one feeds; null for the master group.</summary>
    public AudioMixerGroup? parent { get; }

    /// <summary>This group's own volume: the sum of its volume parameters, in decibels.</summary>
    public float volumeDecibels
    {
        get
        {
            var db = 0f;
            foreach (var p in _parameters)
            {
                if (p.control == MixerControl.Volume) db += p.value;
            }
            return db;
        }
    }

    /// <summary>Linear gain of this group times that of every group above it (0 when any is muted or at −80 dB).</summary>
    public float gain
    {
        get
        {
            var g = 1f;
            for (var x = this; x is not null; x = x.parent) g *= x.OwnGain();
            return g;
        }
    }

    /// <summary>Pitch factor of this group times that of every group above it.</summary>
    public float pitch
    {
        get
        {
            var f = 1f;
            for (var x = this; x is not null; x = x.parent)
            {
                foreach (var p in x._parameters)
                {
                    if (p.control == MixerControl.Pitch) f *= p.value;
                }
            }
            return f;
        }
    }

    public override string ToString() => audioMixer.name + "/" + name;

    internal void Add(AudioMixerParameter p) => _parameters.Add(p);

    private float OwnGain()
    {
        foreach (var p in _parameters)
        {
            if (p.control == MixerControl.Mute && p.value >= 0.5f) return 0;
        }
        return AudioMixer.DecibelsToGain(volumeDecibels);
    }
}
