using System.Numerics;
using Verdigo.Engine;
using static Verdigo.Tests.Gameplay.Play;

namespace Verdigo.Tests.Gameplay;

/// <summary>Whole attempts, played through the real scene as a player would.</summary>
[Collection("Game")]
public sealed class LevelFlowScenarioTests
{
    [Fact]
    public void FirstStartOffline_ShowsLevel1_AndAPressDuringTheSlideInIsIgnored()
    {
        using var play = new Play();
        play.Until(() => play.Panel<UIPreLevel>() is not null, 1.5, "the pre-level panel once start-up has timed out offline");
        var panel = play.Panel<UIPreLevel>()!;
        Assert.Equal("Level 1", panel._levelText.text);
        Assert.Equal(1, play.Played(UIPreLevel.EnterSound));
        Assert.NotNull(play.player.swing);
        Assert.Equal(60f, play.levels.endDistance);

        // Pressed while the labels are still sliding in: nothing happens.
        play.Tap();
        Assert.IsType<UIPreLevel.StateEnter>(panel.state);
        Assert.Equal(0, play.Played(UIPreLevel.PressSound));

        play.Until(() => panel.state is UIPreLevel.StateWait, 0.5, "the slide-in ends");
        play.host.Press(0.5f, 0.5f);
        play.host.Frame();
        Assert.IsType<UIPreLevel.StateExit>(panel.state);
        Assert.Equal(1, play.Played(UIPreLevel.PressSound));
        Assert.IsType<MainManager.StatePreLevel>(play.main.state);

        // A second press during the exit changes nothing; the run starts when the panel has gone.
        play.host.Release();
        play.host.Frame();
        play.Tap();
        Assert.Equal(1, play.Played(UIPreLevel.PressSound));
        play.Until(() => play.main.state is MainManager.StateLevel, 1, "the run starts after the exit");
        Assert.Null(play.Panel<UIPreLevel>());
        var z = play.player.distanceTravelled;
        // Half a second: the tutorial's first stop comes at 2 units.
        play.host.Step(0.5);
        // The forward speed is a bucket test (2 or 2.4 units a second); level 1 runs at it unscaled.
        Assert.Equal(Settings.MovementScalar * 0.5f, play.player.distanceTravelled - z, 1);
    }

    [Theory]
    [InlineData(0.8f, 1f)]
    [InlineData(0.2f, -1f)]
    public void HoldingAHalfOfTheScreen_TurnsTheSwingThatWay(float x, float sign)
    {
        using var play = new Play();
        play.Start();
        play.host.Press(x, 0.7f);
        play.host.Step(1);
        play.host.Release();
        play.host.Step(0.2);
        // 50 degrees a second on level 1; positive is clockwise seen from above.
        Assert.InRange(play.heading * sign, 45f, 55f);
        Assert.InRange(play.player.totalRotation, 45f, 55f);
        var still = play.heading;
        play.host.Step(0.5);
        Assert.Equal(still, play.heading, 3);
    }

    [Fact]
    public void SlidingAcrossTheMiddle_ReversesTheTurnWithoutLifting()
    {
        using var play = new Play();
        play.Start();
        play.host.Press(0.9f, 0.7f);
        play.host.Step(0.6);
        var clockwise = play.heading;
        Assert.True(clockwise > 20, "turned clockwise first");
        play.host.Press(0.1f, 0.7f);
        play.host.Step(0.6);
        Assert.True(play.heading < clockwise - 20, "the same press turned back the other way");
    }

    [Fact]
    public void AHitOnLevel1_RestartsByItselfAfter3Seconds_WithoutAPanel()
    {
        using var play = new Play();
        play.Start();
        var hits = 0;
        play.main.onHit += () => hits++;
        play.PassTutorialStop();
        // Facing ahead again: the swing runs into the walls at z = 12 (after the tutorial's tip at 10).
        play.Until(() => play.main.state is MainManager.StateOnHit, 12, "a hit on the first walls");
        Assert.Equal(1, hits);
        // Each side meets its wall: each contact sounds.
        Assert.InRange(play.Played(PlayerManager.HitSound), 1, 2);
        Assert.Contains(HapticType.Failure, Haptics.Played);
        var hitAt = play.player.distanceTravelled;
        Assert.InRange(hitAt, 10f, 12f);

        play.host.Step(2.9);
        Assert.IsType<MainManager.StateOnHit>(play.main.state);
        Assert.Null(play.Panel<UICollision>());
        play.host.Step(0.2);
        Assert.IsType<PlayerManager.StateRestore>(play.player.state);
        Assert.Equal(1, play.Played(MainManager.RewindSound));

        // The glide back passes the walls it hit without a contact counting.
        play.Until(() => play.player.state is PlayerManager.StateLevel, 1.1, "the glide back ends after a second");
        Assert.Equal(1, hits);
        Assert.Equal(Vector3.Zero, play.swing.transform.position);
        Assert.Equal(0f, play.heading, 3);
        Assert.Equal(0f, play.player.totalRotation);
        play.host.Step(1);
        Assert.True(play.player.distanceTravelled > 1.5f, "it runs again, with no halt");
    }

    [Fact]
    public void AHitWithRestart_ShowsThePanelAfterTheDelay_AndTheRestartButtonStartsAgain()
    {
        TestContent.Level(2, TestContent.Course(1, 1, (LongWall, 0, 4), (Finish, 0, 40)));
        using var play = new Play(2, adverts: true);
        play.Start();
        Settings.CollisionDelay = 2f;
        play.Until(() => play.main.state is MainManager.StateOnHit, 3, "a hit on the wall");
        play.host.Step(1.9);
        Assert.Null(play.Panel<UICollision>());
        play.host.Step(0.2);
        var panel = play.Panel<UICollision>();
        Assert.NotNull(panel);
        Assert.False(panel._continueButton.activeSelf, "no continue before level 4");

        play.host.Step(0.6);
        Assert.Equal(UICollision.DimAlpha, panel._dim.color.a, 3);
        // Before level 3 a restart plays no advert.
        play.TapOn(panel._restartButton);
        Assert.Null(Ads.overlay);
        Assert.IsType<PlayerManager.StateRestore>(play.player.state);
        play.host.Frame();
        Assert.True(panel.IsDestroyed, "the panel closes itself");
        play.Until(() => play.player.state is PlayerManager.StateLevel, 1.1, "back at the start");
        Assert.Equal(Vector3.Zero, play.swing.transform.position);
    }

    [Fact]
    public void AHitWithContinue_AfterAWatchedAdvert_StandsStill2Seconds_AndIgnoresObstaclesFor4_ButNotTheFinishLine()
    {
        // The finish line is near enough to be reached inside the invincibility at either bucket's speed (2 or 2.4).
        TestContent.Level(904, TestContent.Course(1, 1, (LongWall, 0, 4), (LongWall, 0, 5.5f), (Finish, 0, 7)));
        using var play = new Play(904, adverts: true);
        play.Start();
        play.Until(() => play.main.state is MainManager.StateOnHit, 3, "a hit on the first wall");
        play.Until(() => play.Panel<UICollision>() is not null, 1.5, "the collision panel");
        var panel = play.Panel<UICollision>()!;
        Assert.True(panel._continueButton.activeSelf, "continue is offered from level 4");

        // The rewarded advert plays; watched to its end, the run continues where the swing stopped.
        var stoppedAt = play.player.distanceTravelled;
        // The rewarded placement keeps its cool-down of 5 s from the start of the run.
        play.Until(() => AdPlayer.IsAvailable(UICollision.RewardedPlacement), 3, "the rewarded advert is available");
        play.TapOn(panel._continueButton.GetComponentInChildren<Button>()!);
        play.host.Frame();
        Assert.NotNull(Ads.overlay);
        Assert.IsType<MainManager.StateOnHit>(play.main.state);
        play.Until(() => play.player.state is PlayerManager.StateLevel, AdvertSeconds + 0.5, "the continue after the advert");
        // Counted from the continue on: the sides flying apart after the hit may still touch the wall before it.
        var obstacleHits = 0;
        var hitsSeen = new List<string>();
        play.player.onObstacle += o =>
        {
            obstacleHits++;
            hitsSeen.Add(o.definition.typeId + " at z " + play.player.distanceTravelled + " in " + play.player.state?.GetType().Name);
        };
        Assert.False(AdPlayer.IsAvailable(UICollision.InterstitialPlacement), "interstitials are held off after a rewarded continue");
        // Turn one way and back during the halt, so the run goes on facing ahead.
        play.host.Press(0.8f, 0.7f);
        play.host.Step(0.5);
        play.host.Press(0.2f, 0.7f);
        play.host.Step(0.5);
        play.host.Release();
        play.host.Step(0.9);
        Assert.Equal(stoppedAt, play.player.distanceTravelled, 3);
        Assert.True(play.player.totalRotation > 40, "turning works during the halt");

        // Then it runs on through the wall it hit and the next one, and the finish line still counts.
        play.Until(() => play.main.state is MainManager.StatePostLevel or MainManager.StatePreLevel, 4, "the finish line within the invincibility");
        Assert.True(obstacleHits == 0, "no obstacle counts after the continue: " + string.Join("; ", hitsSeen));
        Assert.Equal(905, Game.Me!.level);
    }

    [Fact]
    public void WithoutAnAdvertToWatch_ContinueOnlyShowsTheNotice()
    {
        TestContent.Level(906, TestContent.Course(1, 1, (LongWall, 0, 4), (Finish, 0, 30)));
        using var play = new Play(906);
        play.Start();
        play.Until(() => play.Panel<UICollision>() is not null, 4, "the collision panel");
        var panel = play.Panel<UICollision>()!;
        var group = panel._adNotAllowed.GetComponent<CanvasGroup>()!;
        play.TapOn(panel._continueButton.GetComponentInChildren<Button>()!);
        play.host.Step(0.5);
        Assert.True(group.alpha > 0.9f, "the notice shows");
        play.host.Step(0.6);
        Assert.True(group.alpha < 0.05f, "and fades again");
        Assert.IsType<MainManager.StateOnHit>(play.main.state);
        Assert.False(panel.IsDestroyed);
    }

    [Fact]
    public void AWin_StoresTheNextLevel_AndTheNextPreLevelPanelShowsIt()
    {
        TestContent.Level(910, TestContent.Course(1, 1, (Finish, 0, 3)));
        TestContent.Level(911, TestContent.Course(1, 1, (Finish, 0, 30)));
        using var play = new Play(910);
        play.Start();
        var preLevels = 0;
        play.main.onPreLevel += () => preLevels++;
        play.Until(() => play.main.state is MainManager.StatePostLevel, 3, "the finish line");
        Assert.Equal(911, Game.Me!.level);
        var levelEvents = Analytics.Events.Where(e => e.name is "LevelStart" or "LevelEnd").ToList();
        Assert.Equal(["LevelStart", "LevelEnd"], levelEvents.Select(e => e.name));
        Assert.All(levelEvents, e => Assert.Equal(910, e.parameters["level"]));
        Assert.InRange(play.Played(PlayerManager.FinishSound), 1, 2);
        Assert.Contains(HapticType.Success, Haptics.Played);
        Assert.Equal("Level 910", play.Panel<UIWinner>()!._levelText.text);
        Assert.True(play.swing._leftConfetti!.isPlaying, "confetti on a win");

        play.Until(() => play.Panel<UIPreLevel>() is not null, 3, "the next pre-level panel after the winner panel");
        Assert.Null(play.Panel<UIWinner>());
        // The panel shows the level about to be played from its first frame.
        Assert.Equal("Level 911", play.Panel<UIPreLevel>()!._levelText.text);
        Assert.Equal(1, preLevels);
        Assert.Equal(30f, play.levels.endDistance);
        Assert.Equal(Vector3.Zero, play.swing.transform.position);
    }

    [Fact]
    public void AfterTheLastLevel_TheEndOfContentPanelStays()
    {
        TestContent.Level(920, TestContent.Course(1, 1, (Finish, 0, 3)));
        TestContent.Remove(921);
        using var play = new Play(920);
        play.Start();
        var preLevels = 0;
        play.main.onPreLevel += () => preLevels++;
        play.Until(() => play.main.state is MainManager.StateEndOfContent, 6, "the end of content after the winner panel");
        Assert.NotNull(play.Panel<UIEndOfContent>());
        Assert.Equal(0, preLevels);
        Assert.Null(play.player.swing);
        Assert.Empty(play.obstacles.obstacles);
        play.host.Step(5);
        Assert.IsType<MainManager.StateEndOfContent>(play.main.state);
        Assert.NotNull(play.Panel<UIEndOfContent>());
    }

    [Fact]
    public void ForceResetMidRun_ResetsOnce_AndPreparesTheSameLevelAgain()
    {
        using var play = new Play();
        play.Start();
        play.host.Step(2);
        var oldSwing = play.swing;
        var oldObstacles = play.obstacles.obstacles.ToList();
        var resets = 0;
        play.main.onReset += () => resets++;

        play.main.forceReset();
        Assert.Equal(1, resets);
        Assert.IsType<MainManager.StatePreLevel>(play.main.state);
        play.host.Frame();
        Assert.True(oldSwing.IsDestroyed, "the old swing is gone");
        Assert.All(oldObstacles, o => Assert.True(o.IsDestroyed));
        Assert.Equal(oldObstacles.Count, play.obstacles.obstacles.Count);
        Assert.Equal(Vector3.Zero, play.swing.transform.position);
        play.Until(() => play.Panel<UIPreLevel>()?.state is UIPreLevel.StateWait, 1, "the pre-level panel of the same level");
        Assert.Equal("Level 1", play.Panel<UIPreLevel>()!._levelText.text);
        Assert.Equal(1, Game.Me!.level);
    }

    [Fact]
    public void ForceResetAfterAHit_TheLeftOverRestartChangesNothing()
    {
        using var play = new Play();
        play.Start();
        play.PassTutorialStop();
        play.Until(() => play.main.state is MainManager.StateOnHit, 12, "a hit on level 1");
        play.main.forceReset();
        play.Start();
        var hits = 0;
        play.main.onHit += () => hits++;
        // The 3-second restart scheduled by the hit falls due now; the new run goes on undisturbed.
        play.host.Step(3);
        Assert.IsType<MainManager.StateLevel>(play.main.state);
        Assert.IsType<PlayerManager.StateLevel>(play.player.state);
        Assert.Equal(0, play.Played(MainManager.RewindSound));
    }
}
