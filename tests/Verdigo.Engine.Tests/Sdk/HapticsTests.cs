/*
 * Checks that Haptics.Play adds each kind to Haptics.Played in call order without logging, and
 * that a new HeadlessHost starts with that list empty.
 */
namespace Verdigo.Engine.Tests.Sdk;

[Collection("Engine")]
public sealed class HapticsTests : EngineFixture
{
    [Fact]
    public void Play_RecordsEveryKindInOrder_AndLogsNothing()
    {
        var kinds = Enum.GetValues<HapticType>();
        foreach (var kind in kinds) Haptics.Play(kind);
        // Selection is played a second time, so a record that dropped duplicates would fail.
        Haptics.Play(HapticType.Selection);
        Assert.Equal([.. kinds, HapticType.Selection], Haptics.Played);
        Assert.Empty(Host.Logs);
    }

    [Fact]
    public void ANewHost_StartsWithNothingPlayed()
    {
        Haptics.Play(HapticType.Warning);
        Host.Dispose();
        using var next = new HeadlessHost();
        Assert.Empty(Haptics.Played);
    }
}
