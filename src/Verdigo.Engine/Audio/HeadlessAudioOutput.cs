namespace Verdigo.Engine;

/// <summary>
/// The silent output: the default, and the one tests read. Playback itself moves with game time in the engine;
/// this output keeps a record of every voice started and of the voices sounding now.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    private readonly List<PlayedSound> _played = new();
    private readonly List<AudioVoice> _sounding = new();

    /// <summary>Every voice started, in order (setting a playing source's time restarts its voice, which is recorded again).</summary>
    public IReadOnlyList<PlayedSound> played => _played;

    /// <summary>The voices started and not yet stopped (paused ones included).</summary>
    public IReadOnlyList<AudioVoice> sounding => _sounding;

    /// <summary>Forgets the record of played sounds.</summary>
    public void ClearPlayed() => _played.Clear();

    public void Start(AudioVoice voice)
    {
        _sounding.Add(voice);
        var volume = voice.source.volume * voice.volumeScale;
        _played.Add(new PlayedSound(voice.clip.name, volume, voice.gain, voice.pitch, voice.startTime, voice.group?.name));
    }

    public void Change(AudioVoice voice) { }

    public void Stop(AudioVoice voice) => _sounding.Remove(voice);

    public void Update() { }
}
