using Verdigo.Engine;

namespace Verdigo.Tests.util;

[Collection("Game")]
public sealed class HelpersVibrateTests : IDisposable
{
    private readonly HeadlessHost _host = EmptyScene.Headless();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Vibrate_PlaysTheKind_OnlyWhileVibrationIsOn()
    {
        Assert.True(Helpers.VibrateEnabled, "vibration is on for a new player");
        var logLines = _host.Logs.Count;
        Helpers.Vibrate(HapticType.Success);
        Helpers.VibrateEnabled = false;
        Helpers.Vibrate(HapticType.Failure);
        Helpers.VibrateEnabled = true;
        Helpers.Vibrate(HapticType.HeavyImpact);
        Assert.Equal([HapticType.Success, HapticType.HeavyImpact], Haptics.Played);
        Assert.Equal(logLines, _host.Logs.Count);
    }

    [Fact]
    public void TheSwitch_IsOnAgainAfterAReset()
    {
        Helpers.VibrateEnabled = false;
        using var host = EmptyScene.Headless();
        Assert.True(Helpers.VibrateEnabled);
    }
}
