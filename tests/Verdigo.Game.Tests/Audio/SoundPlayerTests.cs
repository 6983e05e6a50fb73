using Verdigo.Engine;
using Verdigo.Tests.Gameplay;

namespace Verdigo.Tests.Audio;

[Collection("Game")]
public sealed class SoundPlayerTests
{
    private const string Effect = "thud1";

    [Fact]
    public void ThePoolGrowsFrom3To10_ThenDropsUnlessForced()
    {
        using var play = new Play();
        var player = SoundPlayer.Singleton!;
        Assert.Equal(3, player.sourceCount);
        for (var i = 0; i < 10; i++) SoundPlayer.Play(Effect);
        Assert.Equal(10, player.sourceCount);
        Assert.Equal(10, play.Played(Effect));
        SoundPlayer.Play(Effect);
        Assert.Equal(10, play.Played(Effect));
        SoundPlayer.Play(Effect, forcePlay: true);
        Assert.Equal(11, play.Played(Effect));
        Assert.Equal(11, player.sourceCount);
        Assert.All(play.audio.played, p => Assert.Equal("SFX", p.group));
    }

    [Fact]
    public void AFinishedSourceIsUsedAgain_AndTheCallbackComesAfterLengthOverPitch()
    {
        using var play = new Play();
        // The pre-level panel's sounds of the start are over.
        play.host.Step(2);
        var clip = AudioClip.Load("audio/" + Effect)!;
        var calledAt = -1f;
        var start = Time.time;
        SoundPlayer.Play(Effect, 1, 2, false, () => calledAt = Time.time - start);
        play.host.Step(clip.length / 2 + 0.1);
        Assert.InRange(calledAt, clip.length / 2 - 0.02f, clip.length / 2 + 0.05f);
        for (var i = 0; i < 3; i++) SoundPlayer.Play(Effect);
        Assert.Equal(3, SoundPlayer.Singleton!.sourceCount);
    }

    [Fact]
    public void AStoredMute_PlaysNothing_AndWritingTheSameValueTouchesNothing()
    {
        using var play = new Play();
        Preferences.SetInt(SoundPlayer.MuteKey, 1);
        Assert.True(SoundPlayer.Mute);
        var called = false;
        SoundPlayer.Play(Effect, callback: () => called = true);
        play.host.Step(2);
        Assert.Equal(0, play.Played(Effect));
        Assert.False(called, "a muted effect calls nothing back");

        var mixer = AudioMixer.Get(AudioMixer.DefaultName)!;
        SoundPlayer.Mute = true;
        Assert.False(mixer.FindParameter(SoundPlayer.VolumeParameter)!.isOverridden, "writing the current value leaves the mixer alone");
        SoundPlayer.Mute = false;
        Assert.Equal(0, Preferences.GetInt(SoundPlayer.MuteKey, -1));
        Assert.True(mixer.GetFloat(SoundPlayer.VolumeParameter, out var value) && value == 0);
        SoundPlayer.Play(Effect);
        Assert.Equal(1, play.Played(Effect));
        Assert.True(play.audio.played[0].gain > 0.9f);

        SoundPlayer.Mute = true;
        Assert.Equal(1, Preferences.GetInt(SoundPlayer.MuteKey));
        Assert.True(mixer.GetFloat(SoundPlayer.VolumeParameter, out value) && value == 1);
        // Muting leaves what already plays alone, and the mixer's effects group is silent.
        play.host.Frame();
        Assert.Single(AudioSystem.voices);
        Assert.Equal(0f, AudioSystem.voices[0].gain);
    }

    [Fact]
    public void AMissingEffect_WarnsEachTime_AndOthersLoadOnce()
    {
        using var play = new Play();
        SoundPlayer.Play("noSuchSound");
        SoundPlayer.Play("noSuchSound");
        Assert.Equal(2, play.host.Messages(LogType.Warning).Count(m => m == "Could not load the sound effect: audio/noSuchSound"));
        SoundPlayer.Play(Effect);
        var clip = AudioSystem.voices[^1].clip;
        SoundPlayer.Play(Effect);
        Assert.Same(clip, AudioSystem.voices[^1].clip);

        SoundPlayer.PlaySound3D(Effect, default);
        Assert.Contains("3D Sound playing has not been implemented yet", play.host.Messages(LogType.Error));
        SoundPlayer.PlayRandomSound(["open1", "zoom12"]);
        Assert.Contains(play.audio.played, p => p.clipName is "open1" or "zoom12");
    }

    [Fact]
    public void WithoutASoundPlayer_EachCallSaysSo_AndMuteReadsTrue()
    {
        using var play = new Play();
        SceneObject.DestroyImmediate(SoundPlayer.Singleton!.sceneObject);
        SoundPlayer.Play(Effect);
        Assert.True(SoundPlayer.Mute);
        Assert.Equal(2, play.host.Messages(LogType.Error).Count(m => m == "No SoundPlayer Exists!"));
        Assert.Equal(0, play.Played(Effect));
    }
}
