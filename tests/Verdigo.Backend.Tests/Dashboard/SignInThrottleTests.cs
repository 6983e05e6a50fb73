using System.Net;
using Verdigo.Backend.Dashboard;

namespace Verdigo.Backend.Tests.Dashboard;

/// <summary>The sign-in delays per address: how they grow, when they are forgotten, and who gives way when full.</summary>
public sealed class SignInThrottleTests
{
    private static readonly IPAddress Guesser = IPAddress.Parse("192.0.2.7");

    private static IPAddress Address(int n) => new([10, (byte)(n >> 16), (byte)(n >> 8), (byte)n]);

    [Fact]
    public void Each_failure_doubles_the_delay_up_to_five_minutes()
    {
        var clock = new ManualClock();
        var throttle = new SignInThrottle(clock);
        var delays = Enumerable.Range(0, 12).Select(_ => throttle.Failed(Guesser).TotalSeconds).ToList();
        Assert.Equal([1, 2, 4, 8, 16, 32, 64, 128, 256, 300, 300, 300], delays);
        Assert.Equal(TimeSpan.FromMinutes(5), throttle.Wait(Guesser));
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Null(throttle.Wait(Guesser));
        Assert.Null(throttle.Wait(IPAddress.Parse("192.0.2.8")));
    }

    [Theory]
    [InlineData(60, 2)]
    [InlineData(61, 1)]
    public void An_address_quiet_for_more_than_an_hour_starts_again_at_one_second(int minutesLater, int seconds)
    {
        var clock = new ManualClock();
        var throttle = new SignInThrottle(clock);
        throttle.Failed(Guesser);
        clock.Advance(TimeSpan.FromMinutes(minutesLater));
        Assert.Equal(TimeSpan.FromSeconds(seconds), throttle.Failed(Guesser));
    }

    [Fact]
    public void When_full_the_address_whose_last_failure_is_oldest_gives_way()
    {
        var clock = new ManualClock();
        var throttle = new SignInThrottle(clock);
        throttle.Failed(Address(0));
        clock.Advance(TimeSpan.FromSeconds(1));
        for (var i = 1; i < SignInThrottle.MaxAddresses; i++) throttle.Failed(Address(i));
        clock.Advance(TimeSpan.FromSeconds(1));

        // One more address: the table is full, and the first address is forgotten to make room.
        throttle.Failed(Address(SignInThrottle.MaxAddresses));
        Assert.Equal(TimeSpan.FromSeconds(1), throttle.Failed(Address(0)));
        Assert.Equal(TimeSpan.FromSeconds(2), throttle.Failed(Address(1)));
        Assert.Equal(TimeSpan.FromSeconds(2), throttle.Failed(Address(SignInThrottle.MaxAddresses)));
    }
}
