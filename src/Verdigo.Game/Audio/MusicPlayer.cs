using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Plays background music from playlists on one audio source. Playlist changes fade through the mixer snapshots
/// "TransitionMusicOff" and "TransitionMusicOn"; the pitch goes through "MusicPitch" and the player's music switch
/// ("musicMute" in the preferences) through "MusicVolume". One instance lives for the whole run.
/// </summary>
public sealed class MusicPlayer : Component
{
    public const string MuteKey = "musicMute";
    public const string VolumeParameter = "MusicVolume";
    public const string PitchParameter = "MusicPitch";
    public const string SnapshotOn = "TransitionMusicOn";
    public const string SnapshotOff = "TransitionMusicOff";

    private static MusicPlayer? _Singleton;

    /// <summary>The group the source plays into; set when the scene is built, before the component wakes.</summary>
    public AudioMixerGroup? mixerGroup;

    private AudioMixerSnapshot? _musicOn;
    private AudioMixerSnapshot? _musicOff;
    private AudioSource? _source;
    private MusicPlayListDefinition? _currentPlaylist;
    private int _currentTrack;
    private Routine? _playNextTrackTimer;
    private Routine? _clipWait;

    public static MusicPlayer? Singleton => _Singleton;

    /// <summary>The music switch; reads true when there is no music player.</summary>
    public static bool Mute
    {
        get => !SingletonExists() || _Singleton!.muted;
        set
        {
            if (SingletonExists()) _Singleton!.muted = value;
        }
    }

    public static bool IsPlaying => SingletonExists() && _Singleton!._source is { isPlaying: true };

    public MusicPlayListDefinition? currentPlaylist => _currentPlaylist;

    /// <summary>The index of the current track in the current playlist.</summary>
    public int currentTrack => _currentTrack;

    public AudioSource? source => _source;

    /// <summary>Music is muted when the preference "musicMute" holds 1.</summary>
    public bool muted
    {
        get => MuteSwitch.Get(MuteKey);
        set
        {
            if (!MuteSwitch.Set(MuteKey, mixerGroup, VolumeParameter, value)) return;
            if (value) _source?.Stop();
            else transitionMusicOn();
        }
    }

    /// <summary>True when a live music player exists; otherwise logs "No MusicPlayer Exists!".</summary>
    public static bool SingletonExists()
    {
        if (_Singleton.Exists()) return true;
        Log.Error("No MusicPlayer Exists!");
        return false;
    }

    /// <summary>A track's run-time clip has arrived: it starts if it is still the current track.</summary>
    public static void TrackReady(MusicPlayListDefinition.MusicTrack musicTrack)
    {
        if (!SingletonExists()) return;
        var player = _Singleton!;
        var p = player._currentPlaylist;
        if (p is null || player._currentTrack < 0 || player._currentTrack >= p.trackCount) return;
        if (ReferenceEquals(p[player._currentTrack], musicTrack)) player.startCurrentTrack();
    }

    /// <summary>Switches to a playlist (null: none); a change fades the current music out first.</summary>
    public void play(MusicPlayListDefinition? playList)
    {
        _currentPlaylist = playList;
        _currentTrack = 0;
        StopRoutine(_playNextTrackTimer);
        _playNextTrackTimer = null;
        if (_source is not null && _source.clip is null && playList is not null)
        {
            if (playList.shuffle) playNextTrack();
            else playCurrentTrack();
            return;
        }
        if (_currentPlaylist is null || _currentPlaylist.trackCount == 0) return;
        var fade = _currentPlaylist[_currentTrack].fadeOutTime;
        _musicOff?.TransitionTo(fade);
        Game.Singleton?.DelayedCallback(transitionMusicOn, fade);
    }

    /// <summary>Starts the current playlist again from its first (or a random) track with its fade-in.</summary>
    private void transitionMusicOn()
    {
        if (_currentPlaylist is not null)
        {
            _currentTrack = -1;
            playNextTrack();
            if (_currentTrack >= 0 && _currentTrack < _currentPlaylist.trackCount)
                _musicOn?.TransitionTo(_currentPlaylist[_currentTrack].fadeInTime);
            return;
        }
        Game.Get<MusicPlayList>()?.applyStartRule();
    }

    private void playNextTrack()
    {
        var p = _currentPlaylist;
        if (p is null || p.trackCount == 0) return;
        _currentTrack = p.shuffle ? Helpers.Random(0, p.trackCount) : (_currentTrack + 1) % p.trackCount;
        playCurrentTrack();
    }

    private void playCurrentTrack()
    {
        var p = _currentPlaylist;
        if (p is null || _currentTrack < 0 || _currentTrack >= p.trackCount) return;
        var track = p[_currentTrack];
        StopRoutine(_clipWait);
        _clipWait = null;
        if (track.loadable)
        {
            track.loadTrack();
            return;
        }
        if (track.playableClip is not null)
        {
            startCurrentTrack();
            return;
        }
        // A built-in clip still decoding starts when it is ready, as a fetched one does.
        if (track.clipPending) _clipWait = StartRoutine(awaitClip(track));
    }

    private System.Collections.IEnumerator awaitClip(MusicPlayListDefinition.MusicTrack track)
    {
        var wait = track.awaitClip();
        while (wait.MoveNext()) yield return wait.Current;
        _clipWait = null;
        if (track.playableClip is not null) TrackReady(track);
    }

    private void startCurrentTrack()
    {
        if (_source is null || _currentPlaylist is not { } p) return;
        var track = p[_currentTrack];
        if (track.playableClip is null && track.clipPending)
        {
            // A fetch that failed falls back on the built-in clip, which may still be decoding.
            StopRoutine(_clipWait);
            _clipWait = StartRoutine(awaitClip(track));
            return;
        }
        if (_source.clip is { preloadAudioData: false } old && !ReferenceEquals(old, track.playableClip)) old.UnloadAudioData();
        _source.clip = track.playableClip;
        if (muted || track.playableClip is not { } clip) return;
        if (p.trackCount >= 2)
        {
            StopRoutine(_playNextTrackTimer);
            _playNextTrackTimer = StartRoutine(nextTrackAfter((2f - track.pitchPercent) * clip.length));
        }
        mixerGroup?.audioMixer.SetFloat(PitchParameter, track.pitchPercent);
        _source.volume = track.volume;
        _source.Play();
    }

    private System.Collections.IEnumerator nextTrackAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _playNextTrackTimer = null;
        playNextTrack();
    }

    protected override void Awake()
    {
        if (_Singleton.Exists() && _Singleton != this)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        _Singleton = this;
        _source = GetComponent<AudioSource>();
        var mixer = mixerGroup?.audioMixer;
        _musicOn = mixer?.FindSnapshot(SnapshotOn);
        _musicOff = mixer?.FindSnapshot(SnapshotOff);
        if (transform.parent is null) sceneObject.persistent = true;
    }

    protected override void OnDestroy()
    {
        if (_Singleton == this) _Singleton = null;
    }

    [StaticReset]
    internal static void ResetStatics() => _Singleton = null;
}
