namespace Verdigo.Engine.Tests.Platform;

public sealed class DeviceIdTests
{
    [Theory]
    [InlineData("qa-player-7", "qa-player-7")]
    [InlineData("  sim-12 \n", "sim-12")]
    public void AGivenId_StandsInForTheMachines(string given, string expected) =>
        Assert.Equal(expected, Engine.Platform.DeviceId(given));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void WithoutOne_TheMachinesHashIsUsed(string? given)
    {
        var id = Engine.Platform.DeviceId(given);
        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.Equal(Engine.Platform.DeviceId(null), id);
    }
}
