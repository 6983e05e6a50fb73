namespace Verdigo.Engine;

/// <summary>A stored value for every parameter of a mixer; the mixer blends to it with <see cref="TransitionTo"/>.</summary>
public sealed class AudioMixerSnapshot
{
    internal AudioMixerSnapshot(AudioMixer mixer, string name, List<float> values)
    {
        audioMixer = mixer;
        this.name = name;
        Values = values;
    }

    public string name { get; }

    public AudioMixer audioMixer { get; }

    internal List<float> Values { get; }

    /// <summary>
    /// Blends every parameter that no script has set from its current value to this snapshot's, linearly over
    /// <paramref name="timeToReach"/> seconds of game time; 0 or less applies it at once.
    /// </summary>
    public void TransitionTo(float timeToReach) => audioMixer.TransitionTo(this, timeToReach);

    /// <summary>This snapshot's value of a parameter; false when the mixer has no parameter of that name.</summary>
    public bool TryGetValue(string parameter, out float value)
    {
        var p = audioMixer.FindParameter(parameter);
        value = p is null ? 0 : Values[p.Index];
        return p is not null;
    }

    public override string ToString() => audioMixer.name + ":" + name;
}
