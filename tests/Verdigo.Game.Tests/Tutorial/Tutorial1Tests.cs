using Verdigo.Engine;

namespace Verdigo.Tests.Tutorial;

[Collection("Game")]
public sealed class Tutorial1Tests : IDisposable
{
    private readonly FirstLevel _level = new();

    public void Dispose() => _level.Dispose();

    private HeadlessHost host => _level.host;

    private static PlayerManager player => FirstLevel.player;

    private static float z => FirstLevel.z;

    /// <summary>The tutorial polls ten times a second: it acts up to a poll (and a frame) after the moment.</summary>
    private const float Late = WaitForBool.PollInterval + 0.05f;

    [Fact]
    public void AsAPlayer_ThumbHelperUntilTurned_TwoTipsOnTheWay_ThenTheWin()
    {
        _level.Start();
        Assert.Null(FirstLevel.thumbs);
        Assert.False(player.pauseMovement);

        // At z = 2 the swing stops and the helper shows where to hold.
        _level.Until(() => FirstLevel.thumbs is not null, 3, "the thumb helper at z = 2");
        Assert.InRange(z, 2f, 2f + 2 * Late);
        Assert.True(player.pauseMovement);
        var shown = Time.time;
        var stoppedAt = z;

        // Holding the right half turns the swing clockwise through the helper, which takes no presses; it stands still.
        _level.TurnTo(90);
        Assert.Equal(stoppedAt, z);
        Assert.NotNull(FirstLevel.thumbs);

        // The helper stays its three seconds, then goes, and the swing runs on.
        _level.Until(() => FirstLevel.thumbs is null, 3, "the helper goes");
        Assert.InRange(Time.time - shown, 3f, 3f + Late);
        Assert.False(player.pauseMovement);

        // At z = 10 the swing stops under the first tip for three seconds.
        _level.Until(() => FirstLevel.tip is not null, 6, "the first tip at z = 10");
        Assert.InRange(z, 10f, 10f + 2 * Late);
        var tipped = Time.time;
        _level.Until(() => FirstLevel.tip!._tip.text == "Avoid the Traps!", 1, "the tip typed out");
        Assert.True(player.pauseMovement);
        _level.Until(() => FirstLevel.tip is null, 4, "the first tip goes");
        Assert.InRange(Time.time - tipped, 3f, 3f + 0.05f);
        Assert.False(player.pauseMovement);

        // Through the walls at z = 12 sideways, round the pillar at 24 straight, the walls at 36 sideways.
        _level.Until(() => z >= 15.5f, 4, "past the first walls");
        _level.TurnTo(0);
        _level.Until(() => z >= 27f, 6, "past the pillar");
        _level.TurnTo(90);
        _level.Until(() => z >= 39f, 6, "past the second walls");
        _level.TurnTo(0);

        // At z = 50 the second tip, on two lines, for five seconds.
        _level.Until(() => FirstLevel.tip is not null, 6, "the second tip at z = 50");
        Assert.InRange(z, 50f, 50f + 2 * Late);
        tipped = Time.time;
        _level.Until(() => FirstLevel.tip!._tip.text == "Match the flag\nand ground color.", 1, "the second tip typed out");
        _level.Until(() => FirstLevel.tip is null, 6, "the second tip goes");
        Assert.InRange(Time.time - tipped, 5f, 5f + 0.05f);
        Assert.False(player.pauseMovement);

        // Nothing stood in the way: the swing reaches the finish line and the level is won.
        _level.Until(() => MainManager.storedLevel == 2, 8, "the win");
        Assert.DoesNotContain(host.Messages(LogType.Warning), m => m.Contains("Tutorial"));
        Assert.Empty(_level.listening);
    }

    [Fact]
    public void TurningBeforeTheStop_CountsTowardTheTurn_ButTheHelperStillStaysThreeSeconds()
    {
        _level.Start();
        host.Press(FirstLevel.Right, FirstLevel.HoldHeight);
        _level.Until(() => FirstLevel.thumbs is not null, 3, "the thumb helper at z = 2");
        var shown = Time.time;
        Assert.True(player.totalRotation >= 40f, "nearly all of the turn comes before the stop: " + player.totalRotation);
        _level.Until(() => player.totalRotation >= 45f, 0.2, "the rest of the turn at once");
        host.Release();
        _level.Until(() => FirstLevel.thumbs is null, 4, "the helper goes without another turn");
        Assert.InRange(Time.time - shown, 3f, 3f + Late);
        Assert.False(player.pauseMovement);
    }

    [Fact]
    public void AHitUnderATip_EndsTheTutorial_ClearsWhatItPutUp_AndTheRestartGetsANewOne()
    {
        _level.Start();
        _level.Until(() => FirstLevel.thumbs is not null, 3, "the thumb helper");
        _level.TurnTo(90);
        _level.Until(() => FirstLevel.tip is not null, 10, "the first tip");
        var first = Assert.Single(_level.listening);

        // Turning back while stopped under the tip swings a side into a wall.
        host.Press(FirstLevel.Left, FirstLevel.HoldHeight);
        _level.Until(() => player.state is PlayerManager.StateHit, 3, "the hit");
        host.Release();
        host.Frame();
        Assert.Null(FirstLevel.tip);
        Assert.False(player.pauseMovement, "the tip's stop does not outlast the hit");

        // Level 1 restarts by itself (the swing glides back, then runs), and a new tutorial starts 1.5 s after the restart.
        _level.Until(() => player.state is PlayerManager.StateRestore, 4, "the restart");
        var restarted = Time.time;
        _level.Until(() => _level.listening.Any(t => t != first), 2, "a new tutorial");
        Assert.InRange(Time.time - restarted, 1.5f, 1.5f + 0.05f);
        Assert.IsType<PlayerManager.StateLevel>(player.state);

        // The ended tutorial shows nothing more: one helper at z = 2, then one first tip at z = 10, both the new one's.
        _level.Until(() => FirstLevel.thumbs is not null, 4, "the new thumb helper");
        Assert.Single(Scene.Find("Canvas")!.GetComponentsInChildren<UIThumbs>());
        _level.TurnTo(90);
        _level.Until(() => FirstLevel.tip is not null, 10, "the new first tip");
        Assert.InRange(z, 10f, 10f + 2 * Late);
        Assert.Single(Scene.Find("Canvas")!.GetComponentsInChildren<UITip>());
        Assert.DoesNotContain(first, _level.listening);
    }
}
