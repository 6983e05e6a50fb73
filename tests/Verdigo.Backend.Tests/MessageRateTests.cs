namespace Verdigo.Backend.Tests;

/// <summary>The per-connection rate on a clock the test turns: the burst, the wait past it, the refill and its cap.</summary>
public sealed class MessageRateTests
{
    [Fact]
    public void A_burst_of_five_seconds_passes_then_each_message_waits_for_its_token()
    {
        var clock = new ManualClock();
        var rate = new MessageRate(10, clock);
        for (var i = 0; i < 10 * MessageRate.BurstSeconds; i++) Assert.Null(rate.Take());
        Assert.Equal(TimeSpan.FromSeconds(0.1), rate.Take());
        // Read a tenth of a second later, as told: the next one waits a tenth again, and two behind it longer.
        clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(TimeSpan.FromSeconds(0.1), rate.Take());
        Assert.Equal(TimeSpan.FromSeconds(0.2), rate.Take());

        // A long quiet refills the burst, and no more than it.
        clock.Advance(TimeSpan.FromMinutes(10));
        for (var i = 0; i < 10 * MessageRate.BurstSeconds; i++) Assert.Null(rate.Take());
        Assert.NotNull(rate.Take());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_rate_is_at_least_one_a_second(int perSecond) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new MessageRate(perSecond));
}
