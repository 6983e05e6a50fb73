/*
 * Checks how an AudioMixer turns named parameters into the gain and pitch of its groups, and how
 * snapshots move those parameters. A parameter drives one control of one group, a group's gain and
 * pitch combine with those of its parents up to the master, and a snapshot transition advances as
 * Frame runs frames of a sixtieth of a second. Mixers come from CreateDefault, from code, from
 * JSON or by name through AudioMixer.Get, which looks for a file under Resources.contentRoot, so
 * the root must be set before the call.
 */
using static Verdigo.Engine.Tests.Audio.AudioTestKit;

namespace Verdigo.Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioMixerTests : EngineFixture
{
    [Fact]
    public void Exposed_parameters_are_set_and_read_by_name_and_others_are_refused()
    {
        var mixer = AudioMixer.CreateDefault();

        Assert.True(mixer.SetFloat("SFXVolume", -12.5f));
        Assert.True(mixer.GetFloat("SFXVolume", out var sfx));
        Assert.Equal(-12.5f, sfx);
        // An unknown name answers false and leaves 0 in the out value, so a caller has to look at
        // the result to tell it from a real 0 dB.
        Assert.False(mixer.GetFloat("NoSuch", out var missing));
        Assert.Equal(0f, missing);
        Assert.False(mixer.SetFloat("NoSuch", 1));
        Assert.False(mixer.SetFloat("MusicFade", -10), "a hidden fader is for snapshots only");
        Assert.False(mixer.GetFloat("MusicFade", out _));
        // Values below -80 dB are raised to -80, the level at which a gain becomes 0.
        mixer.SetFloat("MasterVolume", -200);
        mixer.GetFloat("MasterVolume", out var floor);
        Assert.Equal(-80f, floor);
    }

    /// <summary>Gains of SFX and Music for settings of (MasterVolume, SFXVolume, MusicVolume) in dB.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, -6.0206f, 0f, 0.5f, 1f)]
    [InlineData(-6.0206f, -6.0206f, 6.0206f, 0.25f, 1f)]
    [InlineData(-20f, 0f, -20f, 0.1f, 0.01f)]
    [InlineData(-80f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, -80f, 0f, 0f, 1f)]
    public void A_groups_gain_is_the_product_down_its_chain(float master, float sfx, float music, float sfxGain, float musicGain)
    {
        var mixer = AudioMixer.CreateDefault();
        mixer.SetFloat("MasterVolume", master);
        mixer.SetFloat("SFXVolume", sfx);
        mixer.SetFloat("MusicVolume", music);

        // Gain is 10^(dB / 20), so -6.0206 dB halves and +6.0206 doubles. In the third row SFX is
        // 0.5 × 0.5 and Music 0.5 × 2. At -80 dB the formula alone would give 0.0001, which four
        // decimals would still show; the expected value is 0.
        Assert.Equal(sfxGain, mixer.FindGroup("SFX")!.gain, 4);
        Assert.Equal(musicGain, mixer.FindGroup("Music")!.gain, 4);
    }

    [Fact]
    public void Volume_parameters_of_one_group_add_and_mute_and_pitch_multiply_down_the_chain()
    {
        var mixer = new AudioMixer("m");
        var bus = mixer.AddGroup("Bus");
        var leaf = mixer.AddGroup("Leaf", bus);
        // Two volume parameters on one group add in decibels: -3 and -3 make -6, a gain of
        // 10^(-0.3) or 0.5012.
        mixer.AddParameter("A", leaf, MixerControl.Volume, -3);
        mixer.AddParameter("B", leaf, MixerControl.Volume, -3);
        mixer.AddParameter("BusPitch", bus, MixerControl.Pitch, 2);
        mixer.AddParameter("LeafPitch", leaf, MixerControl.Pitch, 0.75f);
        mixer.AddParameter("BusMute", bus, MixerControl.Mute, 0);

        Assert.Equal(-6f, leaf.volumeDecibels);
        Assert.Equal(0.5012f, leaf.gain, 4);
        // The leaf's own 0.75 times the 2 of its parent.
        Assert.Equal(1.5f, leaf.pitch);
        // Any non-zero product would survive further down, so a mute on the parent must bring the
        // leaf to exactly 0.
        mixer.SetFloat("BusMute", 1);
        Assert.Equal(0f, leaf.gain);
    }

    [Fact]
    public void A_transition_blends_linearly_over_game_time()
    {
        var mixer = AudioMixer.CreateDefault();
        var music = mixer.FindGroup("Music")!;
        mixer.FindSnapshot("Ducked")!.TransitionTo(1);

        // Starting a transition changes nothing until a frame has run.
        Assert.Equal(0f, music.volumeDecibels);
        // Half of the one-second blend from 0 to -12 dB; the blend is linear in decibels, not in
        // gain.
        Frame(30);
        Assert.Equal(-6f, music.volumeDecibels, 3);
        Assert.True(mixer.isTransitioning);
        Frame(30);
        Assert.Equal(-12f, music.volumeDecibels, 3);
        // Runs past the end of the blend to show that the value stays on its target.
        Frame(30);
        Assert.Equal(-12f, music.volumeDecibels, 3);
        Assert.False(mixer.isTransitioning);
        Assert.Equal("Ducked", mixer.currentSnapshot?.name);
    }

    [Fact]
    public void A_new_transition_starts_from_where_the_last_one_got_to_and_zero_seconds_is_immediate()
    {
        var mixer = AudioMixer.CreateDefault();
        var music = mixer.FindGroup("Music")!;
        mixer.FindSnapshot("TransitionMusicOff")!.TransitionTo(2);
        // One second of two takes the fade from 0 to -40, halfway to -80.
        Frame(60);
        Assert.Equal(-40f, music.volumeDecibels, 3);

        mixer.FindSnapshot("TransitionMusicOn")!.TransitionTo(0.5f);
        // The new blend starts at -40, so a quarter of its half second, doubled by its shorter
        // length, lies midway to 0: 15 of 30 frames give -20.
        Frame(15);
        Assert.Equal(-20f, music.volumeDecibels, 3);

        mixer.FindSnapshot("Muted")!.TransitionTo(0);
        // Checked before any frame runs, since zero seconds applies at once. Muted silences the
        // master, while volumeDecibels reports the music group's own level and so reads 0.
        Assert.Equal(0f, mixer.masterGroup.gain);
        Assert.Equal(0f, music.volumeDecibels);
        Frame(5);
        Assert.False(mixer.isTransitioning, "an immediate snapshot ends the blend that was under way");
        Assert.Equal(0f, music.volumeDecibels);
    }

    [Fact]
    public void Parameters_a_script_set_stay_out_of_snapshots_until_cleared()
    {
        var mixer = new AudioMixer("m");
        mixer.AddParameter("Vol", mixer.masterGroup, MixerControl.Volume, 0);
        mixer.AddParameter("Other", mixer.masterGroup, MixerControl.Volume, 0);
        var quiet = mixer.AddSnapshot("Quiet", new Dictionary<string, float> { ["Vol"] = -30, ["Other"] = -10 });
        mixer.SetFloat("Vol", -5);

        // Vol was set by SetFloat and keeps its -5; Other was not touched and follows the
        // snapshot.
        quiet.TransitionTo(0);
        mixer.GetFloat("Vol", out var held);
        mixer.GetFloat("Other", out var moved);
        Assert.Equal((-5f, -10f), (held, moved));

        // Clearing hands the parameter back to the current snapshot, so it takes the -30 of Quiet
        // and not its initial 0.
        Assert.True(mixer.ClearFloat("Vol"));
        mixer.GetFloat("Vol", out var cleared);
        Assert.Equal(-30f, cleared);
        Assert.False(mixer.ClearFloat("NoSuch"));
    }

    [Fact]
    public void The_default_mixer_has_what_the_players_need()
    {
        var mixer = AudioMixer.Get("Main")!;

        // Repeated calls return one shared instance, so settings made through one reference are
        // seen by the others.
        Assert.Same(mixer, AudioMixer.Get("Main"));
        Assert.Equal(["Master", "SFX", "Music"], mixer.groups.Select(g => g.name));
        // The master comes first in groups, and the rest hang directly below it.
        Assert.All(mixer.groups.Skip(1), g => Assert.Same(mixer.masterGroup, g.parent));
        foreach (var name in new[] { "MasterVolume", "SFXVolume", "MusicVolume", "MusicPitch" })
            Assert.True(mixer.GetFloat(name, out _), name + " is exposed");
        foreach (var name in new[] { "Default", "TransitionMusicOn", "TransitionMusicOff", "Ducked", "Muted" })
            Assert.NotNull(mixer.FindSnapshot(name));
        // MusicFade is not exposed, so GetFloat would refuse it; its value is read from the
        // snapshot instead.
        Assert.True(mixer.FindSnapshot("TransitionMusicOff")!.TryGetValue("MusicFade", out var off));
        Assert.Equal(-80f, off);
        Assert.Null(AudioMixer.Get("Other"));
    }

    [Fact]
    public void A_mixer_file_in_the_content_replaces_the_built_in_one()
    {
        var content = Path.Combine(Host.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(content, "audio", "mixers"));
        // The first group listed becomes the master. A parameter without "control" drives volume,
        // and VoicePitch, without "value", starts at 1.
        File.WriteAllText(Path.Combine(content, "audio", "mixers", "Main.json"), """
            { "name": "Main",
              "groups": [ { "name": "Out" }, { "name": "Fx" }, { "name": "Voice", "parent": "Fx" } ],
              "parameters": [
                { "name": "FxVolume", "group": "Fx", "value": -6 },
                { "name": "VoicePitch", "group": "Voice", "control": "pitch" },
                { "name": "Hidden", "group": "Voice", "control": "mute", "exposed": false } ],
              "snapshots": [ { "name": "Hush", "values": { "Hidden": 1 } } ] }
            """);
        Resources.contentRoot = content;

        var mixer = AudioMixer.Get("Main")!;

        Assert.Equal("Out", mixer.masterGroup.name);
        var voice = mixer.FindGroup("Voice")!;
        Assert.Equal("Fx", voice.parent?.name);
        Assert.Equal(1f, voice.pitch);
        // Voice has no volume of its own; the 0.5012 is the -6 dB of its parent Fx.
        Assert.Equal(0.5012f, voice.gain, 4);
        // A snapshot can drive a parameter that is not exposed: Hidden goes to 1 and mutes the
        // group.
        mixer.FindSnapshot("Hush")!.TransitionTo(0);
        Assert.Equal(0f, voice.gain);
    }

    [Theory]
    [InlineData("""{ "groups": [ { "name": "M" } ] }""", "needs a \"name\"")]
    [InlineData("""{ "name": "x", "groups": [] }""", "has no groups")]
    [InlineData("""{ "name": "x", "groups": [ { "name": "M" }, { "name": "A", "parent": "B" } ] }""", "names the parent B")]
    [InlineData("""{ "name": "x", "groups": [ { "name": "M" } ], "parameters": [ { "name": "p", "group": "Q" } ] }""", "unknown group Q")]
    [InlineData("""{ "name": "x", "groups": [ { "name": "M" } ], "parameters": [ { "name": "p", "control": "pan" } ] }""", "unknown control \"pan\"")]
    [InlineData("""{ "name": "x", "groups": [ { "name": "M" } ], "snapshots": [ { "name": "s", "values": { "q": 1 } } ] }""", "names q, which is no parameter")]
    [InlineData("""{ "name": "x", "groups": [ { "name": "M" }, { "name": "M" } ] }""", "already has a group M")]
    [InlineData("""{ "name": "x", """, "Not a readable audio mixer")]
    public void Mixer_files_with_faults_are_refused_with_what_is_wrong(string json, string fault)
    {
        // Each row has one fault, and the fragment checked names it. The last row is JSON cut
        // short, whose parse failure must surface as the same exception type as the others.
        var e = Assert.Throws<InvalidDataException>(() => AudioMixer.FromJson(json));

        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void A_source_playing_into_a_group_hears_a_snapshot_fade_frame_by_frame()
    {
        var mixer = AudioMixer.CreateDefault();
        // The clip has to outlast the 60 frames below, or the source would stop by itself and the
        // last check would fail.
        var source = NewSource(Silence("music", 10));
        source.outputAudioMixerGroup = mixer.FindGroup("Music");
        source.Play();
        // Single also requires that nothing else is playing, so the voice is certain to belong to
        // this source.
        var voice = Assert.Single(AudioSystem.voices);

        mixer.FindSnapshot("TransitionMusicOff")!.TransitionTo(1);
        Frame(60);

        // The fade has reached -80 dB, which gives a gain of exactly 0 on a voice that is still
        // running.
        Assert.Equal(0f, voice.gain);
        Assert.True(source.isPlaying, "a fade does not stop the music");
    }
}
