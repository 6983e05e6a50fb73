/*
 * Steps game time with Frame and then checks an AudioSource from three sides: its own properties,
 * the live voices in AudioSystem.voices, and what the headless output received. Sources and clips
 * come from AudioTestKit, which also exposes the current output as Output. A frame is 1/60 s, so
 * an expected position is the frame count over 60, times the pitch. Playback advances only with
 * frames, so a check made straight after Play sees the starting state.
 */
using static Verdigo.Engine.Tests.Audio.AudioTestKit;

namespace Verdigo.Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioSourceTests : EngineFixture
{
    /// <summary>Frames of 1/60 s a clip needs to end: it still plays after frames − 1 and has stopped after frames.</summary>
    [Theory]
    [InlineData(0.5, 1.0, 30)]
    [InlineData(0.5, 2.0, 15)]
    [InlineData(0.5, 0.5, 60)]
    [InlineData(1.0, 1.25, 48)]
    [InlineData(0.1, 1.0, 6)]
    public void A_clip_plays_for_its_length_over_its_pitch(double seconds, float pitch, int frames)
    {
        var source = NewSource(Silence("c", seconds));
        source.pitch = pitch;
        source.Play();

        // The count is seconds / pitch × 60. A 1 s clip at pitch 1.25 lasts 0.8 s, or 48 frames,
        // so it must survive 47 and end on the 48th.
        Frame(frames - 1);
        Assert.True(source.isPlaying, $"still playing after {frames - 1} frames");
        Frame(1);
        Assert.False(source.isPlaying, $"ended after {frames} frames ({seconds} s at pitch {pitch})");
        // Ending has to release the voice in both the system and the output, not just turn
        // isPlaying off.
        Assert.Empty(AudioSystem.voices);
        Assert.Empty(Output.sounding);
    }

    [Fact]
    public void Time_follows_game_time_times_pitch_and_a_pitch_change_counts_from_when_it_is_made()
    {
        var source = NewSource(Silence("c", 2));
        source.Play();
        Frame(30);
        Assert.Equal(0.5f, source.time, 4);

        // The first 30 frames give 0.5 s at pitch 1 and the next 30 add 1 s at pitch 2, hence 1.5.
        // Applying the new pitch to the whole elapsed time would give 2.
        source.pitch = 2;
        Frame(30);
        Assert.Equal(1.5f, source.time, 4);
    }

    [Fact]
    public void A_looping_clip_wraps_round_and_stops_only_when_told()
    {
        var source = NewSource(Silence("c", 0.25));
        source.loop = true;
        source.Play();

        // 20 frames are 0.333 s, past the 0.25 s end, so the position has wrapped once to about
        // 0.083 s.
        Frame(20);
        Assert.True(source.isPlaying);
        Assert.Equal(20 / 60f - 0.25f, source.time, 4);

        // The position stays where the loop left it. From 0.083 s, ten more frames add 0.167 s and
        // land on the 0.25 s end.
        source.loop = false;
        Frame(10);
        Assert.False(source.isPlaying, "a loop switched off ends at the clip's end");
    }

    [Fact]
    public void Stop_ends_at_once_and_the_next_play_starts_from_the_beginning()
    {
        var source = NewSource(Silence("c", 1));
        source.Play();
        Frame(10);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.Empty(Output.sounding);

        source.Play();
        // One frame short of the full second. If the 10 frames before Stop still counted, the
        // replay would have ended after 50.
        Frame(59);
        Assert.True(source.isPlaying, "a replay runs the whole clip again");
    }

    [Fact]
    public void Play_while_playing_restarts_and_time_set_while_stopped_is_the_start()
    {
        var source = NewSource(Silence("c", 1));
        source.Play();
        Frame(30);
        source.Play();
        Assert.Equal(0f, source.time);

        source.Stop();
        // Set after Stop because Stop puts the position back to 0. The 0.25 s that remain are 15
        // frames, so frame 14 still plays and frame 15 ends it.
        source.time = 0.75f;
        source.Play();
        Frame(14);
        Assert.True(source.isPlaying);
        Frame(1);
        Assert.False(source.isPlaying, "0.25 s were left after starting at 0.75 s");
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_goes_on()
    {
        var source = NewSource(Silence("c", 0.5));
        source.Play();
        Frame(12);
        source.Pause();
        // Far longer than the half-second clip, so a position that crept on during the pause would
        // show. The 12 frames already played leave 18 for after UnPause.
        Frame(100);

        Assert.False(source.isPlaying);
        Assert.Equal(0.2f, source.time, 4);
        source.UnPause();
        Frame(17);
        Assert.True(source.isPlaying);
        Frame(1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_keep_the_source_playing()
    {
        // The main clip lasts 6 frames and each shot 30, so 10 frames in only the two shots
        // remain, and after 30 nothing does.
        var source = NewSource(Silence("main", 0.1));
        var shot = Silence("shot", 0.5);
        source.volume = 0.8f;
        source.Play();
        source.PlayOneShot(shot, 0.5f);
        source.PlayOneShot(shot);

        Assert.Equal(3, AudioSystem.voices.Count);
        Frame(10);
        Assert.True(source.isPlaying, "the one-shots outlast the main clip");
        Assert.Equal(2, AudioSystem.voices.Count);
        Frame(20);
        Assert.False(source.isPlaying);
        // A one-shot's scale multiplies the source volume: 0.8 × 0.5 = 0.4, and without a scale it
        // stays 0.8. The played list keeps entries in start order even after their voices have
        // ended.
        Assert.Equal([0.8f, 0.4f, 0.8f], Output.played.Select(p => p.volume));
    }

    [Fact]
    public void Changing_the_clip_disabling_or_destroying_stops_the_source()
    {
        var a = NewSource(Silence("a", 1));
        a.Play();
        a.clip = Silence("b", 1);
        Assert.False(a.isPlaying, "a new clip stops the old one");

        a.Play();
        a.PlayOneShot(Silence("shot", 1));
        a.sceneObject.SetActive(false);
        Assert.False(a.isPlaying, "deactivating the object stops everything");

        var b = NewSource(Silence("c", 1));
        b.Play();
        SceneObject.Destroy(b.sceneObject);
        // Destroy takes effect at the end of a frame, so the voice is only gone once a frame has
        // run.
        Frame(1);
        Assert.Empty(AudioSystem.voices);
    }

    [Fact]
    public void Playing_a_disabled_source_warns_and_plays_nothing()
    {
        var source = NewSource(Silence("c", 1));
        source.enabled = false;

        source.Play();

        Assert.False(source.isPlaying);
        Assert.Equal(["Can not play a disabled audio source: speaker."], Host.Messages(LogType.Warning));
    }

    [Fact]
    public void The_headless_output_records_clip_volume_gain_pitch_start_time_and_group()
    {
        var mixer = AudioMixer.CreateDefault();
        // −6.0206 dB is a factor of 10^(−6.0206 / 20) = 0.5. Times the source volume of 0.5, that
        // gives the gain of 0.25 checked below, while the recorded volume stays at the source's
        // own 0.5.
        mixer.SetFloat("SFXVolume", -6.0206f);
        var source = NewSource(Silence("thud", 1));
        source.outputAudioMixerGroup = mixer.FindGroup("SFX");
        source.volume = 0.5f;
        source.pitch = 1.5f;
        // Moves the clock to 0.1 s so that the recorded start time can be told from a default of
        // zero.
        Frame(6);

        source.Play();

        var played = Assert.Single(Output.played);
        Assert.Equal(("thud", 0.5f, 1.5f, "SFX"), (played.clipName, played.volume, played.pitch, played.group));
        Assert.Equal(0.1f, played.startTime, 4);
        Assert.Equal(0.25f, played.gain, 4);
    }

    [Fact]
    public void Mixer_changes_reach_sounding_voices_and_a_muted_source_still_runs()
    {
        var mixer = AudioMixer.CreateDefault();
        var source = NewSource(Silence("music", 10));
        source.outputAudioMixerGroup = mixer.FindGroup("Music");
        source.Play();
        var voice = Assert.Single(AudioSystem.voices);

        // Both changes come after Play, so they must reach a voice that is already sounding. At
        // −80 dB the gain is expected to be exactly 0, not merely small.
        mixer.SetFloat("MusicPitch", 2);
        mixer.SetFloat("MasterVolume", -80);
        Frame(1);
        Assert.Equal((0f, 2f), (voice.gain, voice.pitch));

        // Muting before the master volume is restored leaves the mute as the reason the gain stays
        // 0.
        source.mute = true;
        mixer.SetFloat("MasterVolume", 0);
        Frame(30);
        Assert.Equal(0f, voice.gain);
        Assert.True(source.isPlaying);
        // The first frame still advanced by 1/60 s at the old pitch, and the next 30 at mixer
        // pitch 2 added 1 s. A mixer pitch change therefore counts from the frame after it.
        Assert.Equal(1f + 1 / 60f, source.time, 4);
    }

    [Fact]
    public void A_new_output_takes_over_the_sounding_voices()
    {
        var source = NewSource(Silence("long", 5));
        source.Play();
        // Output reads AudioSystem.output afresh on each use, so the old one must be held before
        // the swap.
        var old = Output;
        var next = new HeadlessAudioOutput();

        AudioSystem.output = next;

        Assert.Empty(old.sounding);
        Assert.Equal("long", Assert.Single(next.sounding).clip.name);
    }
}
