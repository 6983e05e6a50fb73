using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Plays short sound effects by name from a small pool of sources that all feed one mixer group. Each effect is
/// loaded from "audio/" once and kept. The player's sound switch lives in the preference "soundMute".
/// One instance lives for the whole run on a persistent object of its own; everyone calls the static operations.
/// </summary>
public sealed class SoundPlayer : Component
{
    public const string MuteKey = "soundMute";
    public const string VolumeParameter = "SFXVolume";

    private static SoundPlayer? _Singleton;

    private readonly Dictionary<string, AudioClip> _clipsCache = new(StringComparer.Ordinal);
    private string _audioFileLocation = "audio/";

    /// <summary>The group every pool source plays into; set when the scene is built, before the component wakes.</summary>
    public AudioMixerGroup? mixerGroup;

    private int _sourceCount = 3;
    private int _sourceMax = 10;
    private bool _expandable = true;
    private readonly List<AudioSource> _sources = new();

    public static SoundPlayer? Singleton => _Singleton;

    /// <summary>The sound switch; reads true when there is no sound player.</summary>
    public static bool Mute
    {
        get => !SingletonExists() || _Singleton!.muted;
        set
        {
            if (SingletonExists()) _Singleton!.muted = value;
        }
    }

    public string audioFileLocation
    {
        get => _audioFileLocation;
        set => _audioFileLocation = value;
    }

    /// <summary>Effects are muted when the preference "soundMute" holds 1.</summary>
    public bool muted
    {
        get => MuteSwitch.Get(MuteKey);
        set => MuteSwitch.Set(MuteKey, mixerGroup, VolumeParameter, value);
    }

    /// <summary>How many sources the pool holds now.</summary>
    internal int sourceCount => _sources.Count;

    public static void PlaySound(string path, float volume = 1f, float pitch = 1f, bool forcePlay = false, Action? callback = null)
    {
        if (SingletonExists()) _Singleton!.play(path, volume, pitch, forcePlay, callback);
    }

    public static void Play(string path, float volume = 1f, float pitch = 1f, bool forcePlay = false, Action? callback = null) =>
        PlaySound(path, volume, pitch, forcePlay, callback);

    /// <summary>Plays one of the names, chosen uniformly at random.</summary>
    public static void PlayRandomSound(string[] paths, float volume = 1f, float pitch = 1f, bool forcePlay = false, Action? callback = null)
    {
        if (!SingletonExists() || paths.Length == 0) return;
        _Singleton!.play(paths[Helpers.Random(0, paths.Length)], volume, pitch, forcePlay, callback);
    }

    /// <summary>Effects placed in space are not supported: this loads the clip and reports the error.</summary>
    public static void PlaySound3D(string path, System.Numerics.Vector3 position, float volume = 1f, float pitch = 1f, Action? callback = null)
    {
        if (!SingletonExists()) return;
        var clip = _Singleton!.loadClipFromResources(path);
        if (clip is null || _Singleton.muted) return;
        Log.Error("3D Sound playing has not been implemented yet");
    }

    /// <summary>True when a live sound player exists; otherwise logs "No SoundPlayer Exists!".</summary>
    public static bool SingletonExists()
    {
        if (_Singleton.Exists()) return true;
        Log.Error("No SoundPlayer Exists!");
        return false;
    }

    protected override void Awake()
    {
        if (_Singleton.Exists() && _Singleton != this)
        {
            // The first instance wins.
            SceneObject.Destroy(sceneObject);
            return;
        }
        _Singleton = this;
        while (_sources.Count < _sourceCount) createSource(_sources.Count);
        preloadShippedEffects();
        if (transform.parent is null) sceneObject.persistent = true;
    }

    protected override void OnDestroy()
    {
        if (_Singleton == this) _Singleton = null;
    }

    private void play(string path, float volume, float pitch, bool forcePlay, Action? callback)
    {
        var clip = loadClipFromResources(path);
        if (clip is null || muted) return;
        var source = getSource(forcePlay);
        if (source is null) return;
        source.pitch = pitch;
        source.volume = volume;
        source.clip = clip;
        source.Play();
        if (callback is not null) Game.Singleton?.DelayedCallback(callback, clip.length / pitch);
    }

    /// <summary>
    /// Reads the effects shipped with the game now, at start-up: read on first use, the win's cheer (a second of
    /// sound) was decoded in the frame of the win, and the thud in the frame of a hit.
    /// </summary>
    private void preloadShippedEffects()
    {
        var folder = Path.Combine(Resources.contentRoot, _audioFileLocation);
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*.wav")) loadClipFromResources(Path.GetFileNameWithoutExtension(file));
    }

    private AudioClip? loadClipFromResources(string path)
    {
        if (_clipsCache.TryGetValue(path, out var cached)) return cached;
        // Failures are not cached: a clip that turns up later is found then.
        var clip = AudioClip.Load(_audioFileLocation + path);
        if (clip is null)
        {
            Log.Warning("Could not load the sound effect: " + _audioFileLocation + path);
            return null;
        }
        _clipsCache[path] = clip;
        return clip;
    }

    private AudioSource? getSource(bool forcePlay)
    {
        foreach (var s in _sources)
        {
            if (!s.isPlaying) return s;
        }
        if (forcePlay || (_expandable && _sources.Count < _sourceMax)) return createSource(_sources.Count);
        return null;
    }

    private AudioSource createSource(int index)
    {
        var child = new SceneObject("Source " + index);
        child.transform.SetParent(transform, false);
        var source = child.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.outputAudioMixerGroup = mixerGroup;
        _sources.Add(source);
        return source;
    }

    [StaticReset]
    internal static void ResetStatics() => _Singleton = null;
}
