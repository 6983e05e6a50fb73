using Verdigo.Engine;

namespace Verdigo.Tests.Util;

[Collection("Game")]
public sealed class HelpersVibrateTests
{
    [Fact]
    public void Vibrate_PlaysTheKind_OnlyWhileThePlayerHasVibrationOn()
    {
        using var host = GameScene.Headless();
        Assert.True(Helpers.VibrateEnabled, "vibration is on for a new player");
        var logLines = host.Logs.Count;
        Helpers.Vibrate(HapticType.Success);
        Helpers.VibrateEnabled = false;
        Assert.Equal(1, Game.Me!.get<int>(Helpers.VibrateColumn));
        Helpers.Vibrate(HapticType.Failure);
        Helpers.VibrateEnabled = true;
        Assert.Equal(0, Game.Me.get<int>(Helpers.VibrateColumn));
        Helpers.Vibrate(HapticType.HeavyImpact);
        Assert.Equal([HapticType.Success, HapticType.HeavyImpact], Haptics.Played);
        Assert.Equal(logLines, host.Logs.Count);
    }

    [Fact]
    public void TheSwitch_IsTheProfilesAndSurvivesARestart()
    {
        using var dir = new TempFolder();
        using (var first = GameScene.Headless(new HeadlessOptions { DataDir = dir.Path }))
        {
            Helpers.VibrateEnabled = false;
        }
        using var second = GameScene.Headless(new HeadlessOptions { DataDir = dir.Path });
        Assert.False(Helpers.VibrateEnabled, "the switch is stored in the player's profile");
    }

    [Fact]
    public void WithoutAProfile_VibrationReadsOn()
    {
        using var host = EmptyScene.Headless();
        Helpers.VibrateEnabled = false;
        Assert.True(Helpers.VibrateEnabled);
    }
}
