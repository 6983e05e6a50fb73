namespace Verdigo.Engine;

/// <summary>
/// Plays clips on its object: one main clip (<see cref="Play"/>, <see cref="Stop"/>, <see cref="Pause"/>) and any
/// number of overlapping one-shots. Volume, pitch, loop and mute apply to all of them at once; changes in the mixer
/// group it plays into reach them at the end of the frame. A clip of length L at pitch p ends after L / p seconds of game time unless it loops.
/// Disabling or destroying the source stops everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<AudioVoice> _oneShots = new();
    private AudioClip? _clip;
    private AudioVoice? _voice;
    private double _startOffset;
    private float _volume = 1;
    private float _pitch = 1;
    private bool _loop;
    private bool _mute;
    private AudioMixerGroup? _group;

    /// <summary>The main clip. Setting another clip stops the one playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
            _startOffset = 0;
        }
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            Touch();
        }
    }

    /// <summary>Playback-speed factor, 0 to 3 (1 = normal, 2 = twice as fast and an octave up).</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0, 3);
            Touch();
        }
    }

    /// <summary>Whether the main clip starts over at its end.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            Touch();
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Touch();
        }
    }

    /// <summary>Whether the source plays its clip when it becomes enabled.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>The mixer group the source plays into; null for straight to the output.</summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => _group;
        set
        {
            _group = value;
            Touch();
        }
    }

    /// <summary>True while the main clip or a one-shot is sounding (false while paused).</summary>
    public bool isPlaying
    {
        get
        {
            if (_voice is { paused: false }) return true;
            foreach (var v in _oneShots)
            {
                if (!v.paused) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Seconds into the main clip. Set while stopped, it is where the next <see cref="Play"/> starts; set while
    /// playing, playback jumps there.
    /// </summary>
    public float time
    {
        get => (float)(_voice?.position ?? _startOffset);
        set
        {
            var t = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, _clip?.length ?? 0);
            if (_voice is not null) AudioSystem.Seek(_voice, t);
            else _startOffset = t;
        }
    }

    /// <summary>Plays the main clip from the start (or from a <see cref="time"/> set while stopped); restarts it when playing.</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source: " + name + ".");
            return;
        }
        var start = _voice is null ? _startOffset : 0;
        StopMain();
        _startOffset = 0;
        _voice = AudioSystem.Start(this, _clip, start, 1, oneShot: false);
    }

    /// <summary>Plays a clip once over whatever else the source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1)
    {
        if (oneShot is null) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source: " + name + ".");
            return;
        }
        _oneShots.Add(AudioSystem.Start(this, oneShot, 0, Math.Max(0, volumeScale), oneShot: true));
    }

    /// <summary>Stops the main clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots.ToArray()) AudioSystem.Stop(v);
        _oneShots.Clear();
        _startOffset = 0;
    }

    /// <summary>Holds everything the source plays where it is.</summary>
    public void Pause() => SetPaused(true);

    /// <summary>Goes on from where <see cref="Pause"/> held.</summary>
    public void UnPause() => SetPaused(false);

    protected override void OnEnable()
    {
        if (playOnAwake && _clip is not null && _voice is null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    internal void VoiceEnded(AudioVoice v)
    {
        if (ReferenceEquals(v, _voice)) _voice = null;
        else _oneShots.Remove(v);
    }

    /// <summary>Hands a changed setting to the sounding voices now, so that the time up to here counts at the old pitch.</summary>
    private void Touch()
    {
        if (_voice is not null) AudioSystem.Touch(_voice);
        foreach (var v in _oneShots) AudioSystem.Touch(v);
    }

    private void SetPaused(bool paused)
    {
        if (_voice is not null) AudioSystem.SetPaused(_voice, paused);
        foreach (var v in _oneShots) AudioSystem.SetPaused(v, paused);
    }

    private void StopMain()
    {
        if (_voice is null) return;
        AudioSystem.Stop(_voice);
        _voice = null;
    }
}
