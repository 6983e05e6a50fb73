namespace Verdigo.Engine;

/// <summary>
/// A mixer: a tree of groups under a master group, named parameters that drive the groups' volume (in
/// decibels), pitch or mute, and snapshots that store a value for every parameter. A snapshot transition
/// blends every parameter linearly over game time, except the exposed parameters a script has set with
/// <see cref="SetFloat"/>: those keep the script's value until <see cref="ClearFloat"/>.
/// Mixers are built in code or read from JSON (see <see cref="FromJson"/>) and found by name with <see cref="Get"/>.
/// </summary>
public sealed partial class AudioMixer
{
    /// <summary>Decibels at and below which a volume is silent.</summary>
    public const float SilentDecibels = -80f;

    /// <summary>The loudest a volume parameter may be set.</summary>
    public const float MaximumDecibels = 20f;

    private static readonly Dictionary<string, AudioMixer> _Registry = new(StringComparer.Ordinal);

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly List<AudioMixerParameter> _parameters = new();
    private readonly List<AudioMixerSnapshot> _snapshots = new();
    private AudioMixerSnapshot? _target;
    private float[] _from = [];
    private double _transitionStart;
    private double _transitionLength;

    /// <summary>A mixer with only its master group.</summary>
    public AudioMixer(string name, string masterGroupName = "Master")
    {
        this.name = name;
        masterGroup = new AudioMixerGroup(this, masterGroupName, null);
        _groups.Add(masterGroup);
    }

    public string name { get; }

    /// <summary>The root of the group tree.</summary>
    public AudioMixerGroup masterGroup { get; }

    /// <summary>Every group, the master group first, in the order they were added.</summary>
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>Every parameter, exposed or not.</summary>
    public IReadOnlyList<AudioMixerParameter> parameters => _parameters;

    public IReadOnlyList<AudioMixerSnapshot> snapshots => _snapshots;

    /// <summary>The snapshot of the latest transition (reached or on its way); null before any.</summary>
    public AudioMixerSnapshot? currentSnapshot => _target;

    /// <summary>True while a snapshot transition is blending.</summary>
    public bool isTransitioning { get; private set; }

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when null).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        if (FindGroup(groupName) is not null) throw new ArgumentException($"The mixer {name} already has a group {groupName}.", nameof(groupName));
        if (parent is not null && parent.audioMixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, groupName, parent ?? masterGroup);
        _groups.Add(g);
        return g;
    }

    /// <summary>Adds a parameter that drives one control of a group; existing snapshots hold its default value.</summary>
    public AudioMixerParameter AddParameter(string parameterName, AudioMixerGroup group, MixerControl control, float defaultValue, bool exposed = true)
    {
        if (FindParameter(parameterName) is not null) throw new ArgumentException($"The mixer {name} already has a parameter {parameterName}.", nameof(parameterName));
        if (group.audioMixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        var p = new AudioMixerParameter(_parameters.Count, parameterName, group, control, defaultValue, exposed);
        _parameters.Add(p);
        group.Add(p);
        foreach (var s in _snapshots) s.Values.Add(p.defaultValue);
        return p;
    }

    /// <summary>Adds a snapshot; parameters it does not name keep their default value in it.</summary>
    public AudioMixerSnapshot AddSnapshot(string snapshotName, IReadOnlyDictionary<string, float>? values = null)
    {
        if (FindSnapshot(snapshotName) is not null) throw new ArgumentException($"The mixer {name} already has a snapshot {snapshotName}.", nameof(snapshotName));
        var v = _parameters.Select(static p => p.defaultValue).ToList();
        foreach (var (key, value) in values ?? new Dictionary<string, float>())
        {
            var p = FindParameter(key) ?? throw new ArgumentException($"The snapshot {snapshotName} names {key}, which is no parameter of the mixer {name}.", nameof(values));
            v[p.Index] = AudioMixerParameter.Clamp(p.control, value);
        }
        var s = new AudioMixerSnapshot(this, snapshotName, v);
        _snapshots.Add(s);
        return s;
    }

    public AudioMixerGroup? FindGroup(string groupName) => _groups.Find(g => g.name == groupName);

    public AudioMixerSnapshot? FindSnapshot(string snapshotName) => _snapshots.Find(s => s.name == snapshotName);

    /// <summary>Any parameter by name, exposed or not.</summary>
    public AudioMixerParameter? FindParameter(string parameterName) => _parameters.Find(p => p.name == parameterName);

    /// <summary>
    /// Sets an exposed parameter (decibels for a volume) and takes it out of snapshot control until
    /// <see cref="ClearFloat"/>; false when there is no exposed parameter of that name.
    /// </summary>
    public bool SetFloat(string parameterName, float value)
    {
        var p = Exposed(parameterName);
        if (p is null || float.IsNaN(value)) return false;
        p.value = AudioMixerParameter.Clamp(p.control, value);
        p.isOverridden = true;
        return true;
    }

    /// <summary>The current value of an exposed parameter; false (and 0) when there is none of that name.</summary>
    public bool GetFloat(string parameterName, out float value)
    {
        var p = Exposed(parameterName);
        value = p?.value ?? 0;
        return p is not null;
    }

    /// <summary>Hands an exposed parameter back to the snapshots: it takes the current snapshot's value (or its default).</summary>
    public bool ClearFloat(string parameterName)
    {
        var p = Exposed(parameterName);
        if (p is null) return false;
        p.isOverridden = false;
        if (isTransitioning) _from[p.Index] = p.value;
        else p.value = _target?.Values[p.Index] ?? p.defaultValue;
        return true;
    }

    public override string ToString() => name;

    /// <summary>
    /// The mixer of this name: one registered or found before, else the JSON file at the resource path
    /// "audio/mixers/" + name, else, for <see cref="DefaultName"/>, the built-in <see cref="CreateDefault"/>; null otherwise.
    /// </summary>
    public static AudioMixer? Get(string mixerName)
    {
        if (_Registry.TryGetValue(mixerName, out var known)) return known;
        AudioMixer? mixer = null;
        var text = Resources.IsSafe(mixerName) ? Resources.LoadText("audio/mixers/" + mixerName) : null;
        if (text is not null) mixer = FromJson(text);
        else if (mixerName == DefaultName) mixer = CreateDefault();
        if (mixer is not null) _Registry[mixerName] = mixer;
        return mixer;
    }

    /// <summary>Makes a mixer built in code the one <see cref="Get"/> answers for its name.</summary>
    public static void Register(AudioMixer mixer) => _Registry[mixer.name] = mixer;

    internal void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        if (snapshot.audioMixer != this) throw new ArgumentException("The snapshot belongs to another mixer.", nameof(snapshot));
        _target = snapshot;
        if (!(seconds > 0))
        {
            isTransitioning = false;
            Apply(1);
            return;
        }
        _from = _parameters.Select(static p => p.value).ToArray();
        _transitionStart = Time.timeAsDouble;
        _transitionLength = seconds;
        isTransitioning = true;
        AudioSystem.Watch(this);
    }

    /// <summary>Moves the blend to game time <paramref name="now"/>; false once it has arrived.</summary>
    internal bool Tick(double now)
    {
        if (!isTransitioning) return false;
        var t = Math.Clamp((now - _transitionStart) / _transitionLength, 0, 1);
        Apply((float)t);
        if (t >= 1) isTransitioning = false;
        return isTransitioning;
    }

    internal static float DecibelsToGain(float db) => db <= SilentDecibels ? 0 : MathF.Pow(10, db / 20);

    [StaticReset]
    internal static void ResetRegistry() => _Registry.Clear();

    private void Apply(float t)
    {
        var to = _target!.Values;
        foreach (var p in _parameters)
        {
            if (p.isOverridden) continue;
            p.value = t >= 1 || _from.Length <= p.Index ? to[p.Index] : _from[p.Index] + (to[p.Index] - _from[p.Index]) * t;
        }
    }

    private AudioMixerParameter? Exposed(string parameterName)
    {
        var p = FindParameter(parameterName);
        return p is { exposed: true } ? p : null;
    }
}
