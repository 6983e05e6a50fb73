using Verdigo.Engine;
using Verdigo.Tests.Gameplay;

namespace Verdigo.Tests.Audio;

[Collection("Game")]
public sealed class MusicPlayerTests
{
    /// <summary>A silent clip of the given length, in memory (no decoding to wait for).</summary>
    private static AudioClip Clip(string name, double seconds) => AudioClip.Create(name, new float[(int)(seconds * 100)], 1, 100);

    private static MusicPlayListDefinition Playlist(params (string name, double seconds, float pitch)[] tracks)
    {
        var list = new MusicPlayListDefinition("test");
        foreach (var (name, seconds, pitch) in tracks)
            list.add(new MusicPlayListDefinition.MusicTrack { clip = Clip(name, seconds), pitchPercent = pitch, fadeInTime = 0.5f, fadeOutTime = 0.5f });
        return list;
    }

    /// <summary>The real game scene whose playlist is <paramref name="list"/>, its start rule not yet applied.</summary>
    private static Play Scene(MusicPlayListDefinition? list)
    {
        var play = new Play();
        Game.Get<MusicPlayList>()!._playListDefinition = list;
        return play;
    }

    private static AudioSource Source => MusicPlayer.Singleton!.source!;

    private static AudioMixer Mixer => MusicPlayer.Singleton!.mixerGroup!.audioMixer;

    /// <summary>Steps frame by frame, noting the game time at which each new clip starts playing.</summary>
    private static List<(string clip, double at)> Listen(Play play, double seconds)
    {
        var starts = new List<(string, double)>();
        var last = -1;
        var frames = (int)Math.Ceiling(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            play.host.Frame();
            var n = play.audio.played.Count(p => p.group == "Music");
            for (var k = Math.Max(last, 0); k < n; k++)
            {
                var p = play.audio.played.Where(x => x.group == "Music").ElementAt(k);
                starts.Add((p.clipName, p.startTime));
            }
            last = n;
        }
        return starts;
    }

    [Fact]
    public void WithoutAMusicPlayer_EveryStaticCallSaysSo_AndDoesNothing()
    {
        using var host = new HeadlessHost(new HeadlessOptions());
        var track = new MusicPlayListDefinition.MusicTrack { clip = Clip("a", 1) };
        Assert.True(MusicPlayer.Mute);
        MusicPlayer.Mute = false;
        Assert.False(MusicPlayer.IsPlaying);
        MusicPlayer.TrackReady(track);
        Assert.Equal(4, host.Messages(LogType.Error).Count(m => m == "No MusicPlayer Exists!"));
    }

    [Fact]
    public void ThreeTracksWithoutShuffle_PlayInTurn_EachAfterThePreviousClipsLength()
    {
        using var play = Scene(Playlist(("a", 1, 1), ("b", 2, 1), ("c", 3, 1)));
        var starts = Listen(play, 6.5);
        Assert.Equal(["a", "b", "c", "a"], starts.Select(s => s.clip));
        var gaps = starts.Zip(starts.Skip(1), (x, y) => y.at - x.at).ToArray();
        Assert.Equal(1, gaps[0], 1);
        Assert.Equal(2, gaps[1], 1);
        Assert.Equal(3, gaps[2], 1);
        Assert.All(play.audio.played.Where(p => p.group == "Music"), p => Assert.Equal(1f, p.volume));
        Assert.True(MusicPlayer.Singleton!.sceneObject.persistent, "the music player outlives scene changes");
    }

    [Fact]
    public void MutedMidTrack_ThenUnmuted_TheFirstTrackStartsAgain_AndOnlyItsOwnTimerFollows()
    {
        using var play = Scene(Playlist(("a", 10, 1), ("b", 10, 1), ("c", 10, 1)));
        play.host.Step(2);
        MusicPlayer.Mute = true;
        play.host.Step(1);
        // The muted track's timer is still due at 10 s; the restarted track's own timer is due at 13 s.
        var before = play.audio.played.Count(p => p.group == "Music");
        MusicPlayer.Mute = false;
        play.host.Step(12);
        var starts = play.audio.played.Where(p => p.group == "Music").Skip(before).ToList();
        Assert.Equal(["a", "b"], starts.Select(p => p.clipName));
        Assert.Equal(10, starts[1].startTime - starts[0].startTime, 1);
    }

    [Fact]
    public void WithShuffle_EachNextTrackIsAnyOfThem_AndStillFollowsThePreviousClipsLength()
    {
        var list = Playlist(("a", 1, 1), ("b", 1, 1), ("c", 1, 1));
        list.shuffle = true;
        using var play = Scene(list);
        var starts = Listen(play, 20.5);
        Assert.InRange(starts.Count, 19, 22);
        Assert.Equal(3, starts.Select(s => s.clip).Distinct().Count());
        // Not the playlist's own order: some track is followed by another than the next one in turn.
        var inTurn = new Dictionary<string, string> { ["a"] = "b", ["b"] = "c", ["c"] = "a" };
        Assert.Contains(starts.Zip(starts.Skip(1)), p => inTurn[p.First.clip] != p.Second.clip);
        Assert.All(starts.Zip(starts.Skip(1), (x, y) => y.at - x.at), gap => Assert.Equal(1, gap, 1));
    }

    [Fact]
    public void AtPitch1_25_A100SecondClipIsFollowedAfter75Seconds_ThePitchGoingThroughTheMixer()
    {
        using var play = Scene(Playlist(("long", 100, 1.25f), ("next", 5, 1)));
        play.host.Step(0.5);
        Assert.Equal("long", Source.clip!.name);
        Assert.True(Mixer.GetFloat(MusicPlayer.PitchParameter, out var pitch) && pitch == 1.25f, "MusicPitch holds the track's pitch");
        Assert.Equal(1f, Source.pitch);
        var start = play.audio.played.Last(p => p.group == "Music").startTime;
        play.host.StepUntil(() => Source.clip!.name == "next", 80);
        Assert.Equal(75, Time.timeAsDouble - start, 1);
    }

    [Fact]
    public void StartedMuted_TheFirstClipWaitsOnTheSource_AndUnmutingStartsFromTheFirstTrackWithTheFadeIn()
    {
        using var play = Scene(Playlist(("a", 10, 1), ("b", 10, 1)));
        Preferences.SetInt(MusicPlayer.MuteKey, 1);
        play.host.Step(3);
        Assert.True(MusicPlayer.Mute);
        Assert.Equal("a", Source.clip!.name);
        Assert.False(MusicPlayer.IsPlaying, "nothing plays while muted");
        Assert.DoesNotContain(play.audio.played, p => p.group == "Music");

        MusicPlayer.Mute = false;
        Assert.Equal(0, Preferences.GetInt(MusicPlayer.MuteKey, 1));
        Assert.True(MusicPlayer.IsPlaying);
        Assert.Equal("a", Source.clip!.name);
        Assert.Equal(MusicPlayer.SnapshotOn, Mixer.currentSnapshot!.name);
        Assert.True(Mixer.GetFloat(MusicPlayer.VolumeParameter, out var volume) && volume == 0f, "MusicVolume is 0 when not muted");

        MusicPlayer.Mute = true;
        Assert.False(MusicPlayer.IsPlaying, "muting stops the music at once");
        Assert.True(Mixer.GetFloat(MusicPlayer.VolumeParameter, out volume) && volume == 1f, "MusicVolume is 1 when muted");
    }

    [Fact]
    public void ASceneWhosePlaylistIsAlreadyPlaying_ChangesNothing_WhileADifferentOneFadesOverToItsFirstTrack()
    {
        var first = Playlist(("a", 10, 1), ("b", 10, 1));
        using var play = Scene(first);
        play.host.Step(2);
        var started = play.audio.played.Count(p => p.group == "Music");
        var other = new SceneObject("Other Scene").AddComponent<MusicPlayList>();
        other._playListDefinition = first;
        play.host.Step(1);
        Assert.Equal(started, play.audio.played.Count(p => p.group == "Music"));
        Assert.Same(first, MusicPlayer.Singleton!.currentPlaylist);

        var second = Playlist(("x", 10, 1), ("y", 10, 1));
        var third = new SceneObject("Third Scene").AddComponent<MusicPlayList>();
        third._playListDefinition = second;
        third._onContextStart = MusicPlayList.OnContextStart.PlayIfOtherPlaylistPlaying;
        play.host.Frame();
        Assert.Equal(MusicPlayer.SnapshotOff, Mixer.currentSnapshot!.name);
        Assert.Equal("a", Source.clip!.name);
        play.host.Step(0.6);
        Assert.Equal("x", Source.clip!.name);
        Assert.Equal(MusicPlayer.SnapshotOn, Mixer.currentSnapshot!.name);
    }

    // A scene arriving 0.75 s into track "a" (1 s) of the first playlist ("a", then "b" of 10 s), or with nothing
    // current ("none"), or after a NoMusic scene cleared the playlist while "a" still sounds ("cleared"): the rule, the
    // new scene's playlist, the playlist current after it, and the clips that start in the next 1.25 s. A fade takes
    // 0.5 s, so a switch starts its first track after "a"'s timer would have fired: play() must have cancelled it.
    public static TheoryData<MusicPlayList.OnContextStart, string, string, string, string[]> StartRules => new()
    {
        { MusicPlayList.OnContextStart.PlayIfNothingElsePlaying, "none", "second", "second", ["x"] },
        { MusicPlayList.OnContextStart.PlayIfNothingElsePlaying, "first", "second", "first", ["b"] },
        { MusicPlayList.OnContextStart.PlayIfNothingElsePlaying, "cleared", "second", "second", ["x"] },
        { MusicPlayList.OnContextStart.PlayIfOtherPlaylistPlaying, "first", "first", "first", ["b"] },
        { MusicPlayList.OnContextStart.PlayIfOtherPlaylistPlaying, "first", "second", "second", ["x"] },
        { MusicPlayList.OnContextStart.AlwaysPlay, "first", "first", "first", ["a"] },
        { MusicPlayList.OnContextStart.NoMusic, "first", "second", "none", [] },
    };

    [Theory]
    [MemberData(nameof(StartRules))]
    public void ASceneStartRule_SwitchesOnlyWhenItsConditionHolds(MusicPlayList.OnContextStart rule, string before, string scene, string after, string[] started)
    {
        var first = Playlist(("a", 1, 1), ("b", 10, 1));
        var second = Playlist(("x", 10, 1), ("y", 10, 1), ("z", 10, 1));
        using var play = Scene(before == "none" ? null : first);
        play.host.Step(before == "cleared" ? 0.5 : 0.75);
        if (before == "cleared")
        {
            var silence = new SceneObject("Silent Scene").AddComponent<MusicPlayList>();
            silence._onContextStart = MusicPlayList.OnContextStart.NoMusic;
            play.host.Step(0.25);
            Assert.Null(MusicPlayer.Singleton!.currentPlaylist);
            Assert.True(MusicPlayer.IsPlaying, "the clip of a cleared playlist plays on");
        }
        var count = play.audio.played.Count(p => p.group == "Music");
        var next = new SceneObject("Next Scene").AddComponent<MusicPlayList>();
        next._onContextStart = rule;
        next._playListDefinition = scene == "first" ? first : second;
        play.host.Step(1.25);

        var current = MusicPlayer.Singleton!.currentPlaylist;
        Assert.True(ReferenceEquals(current, after switch { "first" => first, "second" => second, _ => null }),
            rule + " leaves " + (current == first ? "first" : current == second ? "second" : "none") + " current, not " + after);
        Assert.Equal(started, play.audio.played.Where(p => p.group == "Music").Skip(count).Select(p => p.clipName));
        Assert.Empty(play.host.Messages(LogType.Exception));
        // Only the scene without a playlist says so; a NoMusic scene needs none.
        Assert.Equal(before == "none" ? 1 : 0, play.host.Messages(LogType.Error).Count(m => m == "Play list not defined in context module"));
    }

    [Fact]
    public void TheShippedPlaylist_PlaysItsTwoMinuteLongLoopsInTurn_DecodedOffTheMainThread()
    {
        using var play = new Play();
        // The decoding runs on a worker thread in wall-clock time, while the host's frames run much faster.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!MusicPlayer.IsPlaying && wall.Elapsed.TotalSeconds < 30)
        {
            play.host.Frame();
            Thread.Sleep(2);
        }
        Assert.True(MusicPlayer.IsPlaying, "the music starts once its first clip is decoded");
        var first = Source.clip!;
        Assert.Equal("gameplay1", first.name);
        Assert.True(first.length >= 60, "a track lasts a minute or more, not " + first.length + " s");
        Assert.Equal(2, first.channels);
        Assert.True(Source.loop, "a lone track loops");
        Assert.Equal(0.55f, Source.volume);
        play.Until(() => Source.clip!.name == "gameplay2", first.length + 2, "the second track follows the first");
        Assert.True(Source.clip!.length >= 60);
        Assert.DoesNotContain(play.host.Messages(LogType.Warning), m => m.Contains("music", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void ASettingsRowOverridesTheBuiltInClip_OnlyWhenItHoldsAnAddress()
    {
        using var play = new Play();
        var track = new MusicPlayListDefinition.MusicTrack { loadClipFrom = "100" };
        Assert.False(track.loadable, "the shipped row 100 is empty: the built-in clip plays");
        TypeSelect.Select("settings", 100)!["value"] = "https://music.example/theme.ogg";
        Assert.True(track.loadable);
        Assert.False(new MusicPlayListDefinition.MusicTrack { loadClipFrom = "999" }.loadable, "a row that does not exist cannot be loaded");
        Assert.True(new MusicPlayListDefinition.MusicTrack { loadClipFrom = "https://music.example/a.ogg" }.loadable);
        Assert.False(new MusicPlayListDefinition.MusicTrack().loadable);
    }

    [Theory]
    [InlineData("[1, 2]", "a playlist is a JSON object")]
    [InlineData("{\"tracks\": []}", "\"tracks\" is a list of at least one track")]
    [InlineData("{\"tracks\": [{\"volume\": \"loud\"}]}", "track 0: \"volume\" is a number")]
    [InlineData("{\"tracks\": [{\"clip\": 7}]}", "track 0: \"clip\" is a resource path")]
    [InlineData("{\"tracks\": [{\"pitchPercent\": 2.5}]}", "track 0: \"pitchPercent\" lies between 0 and 2")]
    [InlineData("{\"shuffle\": 1, \"tracks\": [{}]}", "\"shuffle\" is true or false")]
    public void AMalformedPlaylist_IsRefusedWithTheReason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => MusicPlayListDefinition.FromJson("p", Json.Parse(json)));
        Assert.Equal(reason, e.Message);
    }

    [Fact]
    public void AMissingOrBrokenPlaylistAsset_LeavesTheMusicSilent_AndTheGameGoesOn()
    {
        var file = Path.Combine(TestContent.Root, "music", "gameplay.json");
        var shipped = File.ReadAllText(file);
        try
        {
            File.WriteAllText(file, "{\"tracks\": [");
            using var play = new Play();
            play.Start();
            play.host.Step(1);
            Assert.Contains(play.host.Messages(LogType.Warning), m => m.StartsWith("Music playlist music/gameplay cannot be read", StringComparison.Ordinal));
            Assert.Contains("Play list not defined in context module", play.host.Messages(LogType.Error));
            Assert.False(MusicPlayer.IsPlaying);
            Assert.True(play.player.distanceTravelled > 0.5f, "the level runs without music");
        }
        finally
        {
            File.WriteAllText(file, shipped);
        }
    }
}
