using System.Numerics;
using Verdigo.Engine;
using static Verdigo.Tests.Gameplay.Play;

namespace Verdigo.Tests.Gameplay;

[Collection("Game")]
public sealed class PlayerControlTests
{
    [Theory]
    [InlineData(BlueZone, RedZone, true)]
    [InlineData(RedZone, BlueZone, false)]
    public void EachSidePassesOnlyTheZoneOfItsOwnColour(int rightZone, int leftZone, bool wins)
    {
        // The blue side runs on the right, the red side on the left, straight over a pair of zones.
        TestContent.Level(940, TestContent.Course(1.5f, 1, (rightZone, 2.6f, 4), (leftZone, -2.6f, 4), (Finish, 0, 12)));
        using var play = new Play(940);
        play.Start();
        play.Until(() => play.main.state is MainManager.StatePostLevel or MainManager.StateOnHit, 6, "a verdict");
        Assert.Equal(wins ? typeof(MainManager.StatePostLevel) : typeof(MainManager.StateOnHit), play.main.state!.GetType());
    }

    [Fact]
    public void WhileInvincible_TheSwingBlinks_AndShowsAgainWhenItEnds()
    {
        TestContent.Level(942, TestContent.Course(1, 1, (Finish, 0, 50)));
        using var play = new Play(942);
        play.Start();
        var renderers = play.swing.GetComponentsInChildren<MeshRenderer>().ToList();
        Assert.NotEmpty(renderers);
        // As a continue leaves it.
        ((PlayerManager.StateLevel)play.player.state!)._invincable = PlayerManager.StateLevel.ContinueInvincibility;

        var shown = 0;
        var hidden = 0;
        var changes = 0;
        var last = true;
        for (var t = 0.0; t < PlayerManager.StateLevel.ContinueInvincibility - 0.05; t += 1 / 60.0)
        {
            play.host.Frame();
            var visible = renderers[0].enabled;
            Assert.All(renderers, r => Assert.Equal(visible, r.enabled));
            if (visible) shown++;
            else hidden++;
            if (visible != last) changes++;
            last = visible;
        }
        Assert.True(shown > 60 && hidden > 60, "shown " + shown + " and hidden " + hidden + " frames, by turns");
        Assert.InRange(changes, 30, 50);

        play.host.Step(0.2);
        Assert.All(renderers, r => Assert.True(r.enabled, "shown once invincibility is over"));
    }

    [Theory]
    [InlineData(SwingSide.Side.Right, BlueZone, false)]
    [InlineData(SwingSide.Side.Left, RedZone, false)]
    [InlineData(SwingSide.Side.Left, BlueZone, true)]
    [InlineData(SwingSide.Side.Right, RedZone, true)]
    [InlineData(SwingSide.Side.Right, Pillar, true)]
    public void AContactCountsUnlessTheSideMatchesTheZone(SwingSide.Side side, int type, bool counts)
    {
        TestContent.Level(941, TestContent.Course(1, 1, (type, 0, 50)));
        using var play = new Play(941);
        play.Start();
        var hits = 0;
        play.player.onObstacle += _ => hits++;
        play.player.reportCollision(side, play.First(type).GetComponentInChildren<Collider>()!);
        Assert.Equal(counts ? 1 : 0, hits);
    }

    [Fact]
    public void AContactWithAColliderOfNoObstacle_IsIgnored()
    {
        using var play = new Play();
        play.Start();
        var events = 0;
        play.player.onObstacle += _ => events++;
        play.player.onFinishLine += _ => events++;
        play.player.reportCollision(SwingSide.Side.Left, Scene.Find("Ground")!.GetComponent<Collider>()!);
        Assert.Equal(0, events);
        Assert.Equal(0, play.Played(PlayerManager.HitSound));
    }

    [Fact]
    public void DuringTheGlideBack_NoContactIsJudged_NotEvenTheFinishLine()
    {
        TestContent.Level(942, TestContent.Course(1, 1, (LongWall, 0, 4), (Finish, 0, 30)));
        using var play = new Play(942);
        play.Start();
        play.Until(() => play.main.state is MainManager.StateOnHit, 3, "a hit");
        var events = 0;
        play.player.onObstacle += _ => events++;
        play.player.onFinishLine += _ => events++;
        play.player.editorStartOver();
        Assert.IsType<PlayerManager.StateRestore>(play.player.state);
        play.player.reportCollision(SwingSide.Side.Left, play.First(Finish).GetComponentInChildren<Collider>()!);
        play.player.reportCollision(SwingSide.Side.Left, play.First(LongWall).GetComponentInChildren<Collider>()!);
        Assert.Equal(0, events);
    }

    [Fact]
    public void InTheEditorsEditingMode_NoContactIsJudged()
    {
        TestContent.Level(943, TestContent.Course(1, 1, (LongWall, 0, 4), (Finish, 0, 8)));
        using var play = new Play(943);
        var events = 0;
        play.player.onObstacle += _ => events++;
        play.player.onFinishLine += _ => events++;
        Game.Get<LevelEditorManager>()!.edit();
        Assert.Null(play.Panel<UIPreLevel>());
        Assert.IsType<MainManager.StateLevel>(play.main.state);
        Assert.True(play.swing._leftTrail!.sceneObject.activeSelf, "long trails while editing");
        Assert.False(play.swing._leftShortTrail!.sceneObject.activeSelf);
        play.host.Step(6);
        Assert.Equal(0, events);
        Assert.True(play.player.distanceTravelled > 9, "it ran through wall and finish line");
    }

    [Fact]
    public void PausedMovement_HoldsTheSwing_PausedRotation_StillCountsTheTurn()
    {
        using var play = new Play();
        play.Start();
        play.player.pauseMovement = true;
        play.player.pauseRotation = true;
        play.host.Press(0.8f, 0.5f);
        play.host.Step(1);
        Assert.Equal(0f, play.player.distanceTravelled, 3);
        Assert.Equal(0f, play.heading, 3);
        Assert.InRange(play.player.totalRotation, 45f, 55f);

        play.player.pauseRotation = false;
        play.host.Step(0.5);
        Assert.True(play.heading > 20, "turns once rotation is no longer paused");
        play.host.Release();
        Assert.Equal(0f, play.player.distanceTravelled, 3);
    }

    [Fact]
    public void OutsidePlay_TurningDoesNothing_AndReadsZero()
    {
        using var play = new Play();
        play.Until(() => play.player.state is PlayerManager.StatePreLevel, 2, "the swing exists");
        play.player.rotate(PlayerManager.RotateDirection.Clockwise);
        play.host.Step(0.1);
        Assert.Equal(0f, play.player.totalRotation);
        Assert.Equal(0f, play.heading, 3);
        play.main.onReset += () => { };
        play.main.forceReset();
        play.host.Frame();
        Assert.Equal(0f, play.player.distanceTravelled);
    }

    [Fact]
    public void TheFirstVerdictOfARunIsTheOnlyOne()
    {
        TestContent.Level(944, TestContent.Course(1, 1, (Pillar, 0, 50), (Finish, 0, 60)));
        using var play = new Play(944);
        play.Start();
        var outcomes = new List<OutcomeManager.Outcome>();
        Game.Get<OutcomeManager>()!.onOutcome += outcomes.Add;
        // A finish-line contact and an obstacle contact in the same step.
        play.player.reportCollision(SwingSide.Side.Left, play.First(Finish).GetComponentInChildren<Collider>()!);
        play.player.reportCollision(SwingSide.Side.Right, play.First(Pillar).GetComponentInChildren<Collider>()!);
        Assert.Equal([OutcomeManager.Outcome.Win], outcomes);
        Assert.IsType<OutcomeManager.StateIdle>(Game.Get<OutcomeManager>()!.state);
    }
}
