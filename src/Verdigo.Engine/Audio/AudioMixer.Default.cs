namespace Verdigo.Engine;

public sealed partial class AudioMixer
{
    /// <summary>The name of the game's mixer, which <see cref="Get"/> builds when no file overrides it.</summary>
    public const string DefaultName = "Main";

    /// <summary>
    /// The game's mixer "Main": groups Master → SFX and Master → Music. Exposed: "MasterVolume", "SFXVolume",
    /// "MusicVolume" (decibels, 0) and "MusicPitch" (factor, 1) for the settings and players to set. Snapshots
    /// move two hidden faders, so they never fight the exposed settings: "MusicFade" on Music and
    /// "MasterFade" on Master. Snapshots: "Default" and "TransitionMusicOn" (all at rest), "TransitionMusicOff"
    /// (music faded out), "Ducked" (music 12 dB down under effects), "Muted" (everything silent).
    /// </summary>
    public static AudioMixer CreateDefault()
    {
        var mixer = new AudioMixer(DefaultName);
        var master = mixer.masterGroup;
        var sfx = mixer.AddGroup("SFX");
        var music = mixer.AddGroup("Music");
        mixer.AddParameter("MasterVolume", master, MixerControl.Volume, 0);
        mixer.AddParameter("SFXVolume", sfx, MixerControl.Volume, 0);
        mixer.AddParameter("MusicVolume", music, MixerControl.Volume, 0);
        mixer.AddParameter("MusicPitch", music, MixerControl.Pitch, 1);
        mixer.AddParameter("MusicFade", music, MixerControl.Volume, 0, exposed: false);
        mixer.AddParameter("MasterFade", master, MixerControl.Volume, 0, exposed: false);
        mixer.AddSnapshot("Default");
        mixer.AddSnapshot("TransitionMusicOn");
        mixer.AddSnapshot("TransitionMusicOff", new Dictionary<string, float> { ["MusicFade"] = SilentDecibels });
        mixer.AddSnapshot("Ducked", new Dictionary<string, float> { ["MusicFade"] = -12 });
        mixer.AddSnapshot("Muted", new Dictionary<string, float> { ["MasterFade"] = SilentDecibels });
        return mixer;
    }
}
