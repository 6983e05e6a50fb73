using Verdigo.Engine;

namespace Verdigo.Tests.AdsTests;

[Collection("Game")]
public sealed class AdPlacementTests : IDisposable
{
    private readonly HeadlessHost _host = GameScene.Headless();

    public void Dispose() => _host.Dispose();

    private static readonly (string column, object value)[] Passing =
    [
        ("start_delay", 0L), ("cooldown", 0L), ("no_ads", 1L), ("active", 1L), ("min_age", 0L),
    ];

    /// <summary>
    /// Each case fails at one check and leaves out every later column: no "not in type row" line and no question
    /// to the driver shows that nothing after the failing check was read.
    /// </summary>
    [Theory]
    [InlineData("start_delay")]
    [InlineData("cooldown")]
    [InlineData("no_ads")]
    [InlineData("active")]
    [InlineData("forced cooldown")]
    [InlineData("min_age")]
    public void TheChecks_RunInOrder_AndStopAtTheFirstThatFails(string failing)
    {
        _host.Step(1);
        Settings.NoAds = true;
        var failValues = new Dictionary<string, object>
        {
            ["start_delay"] = 100L, ["cooldown"] = 100L, ["no_ads"] = 1L, ["active"] = 0L, ["min_age"] = 100L,
        };
        var order = new[] { "start_delay", "cooldown", "no_ads", "active", "forced cooldown", "min_age" };
        var cells = new List<(string, object)>();
        foreach (var check in order)
        {
            if (check == failing)
            {
                if (failValues.TryGetValue(check, out var v)) cells.Add((check, v));
                break;
            }
            if (check != "forced cooldown") cells.Add(Passing.First(p => p.column == check));
        }
        // "no_ads" 1 only passes while no-ads is off.
        if (failing != "no_ads" && cells.Any(c => c.Item1 == "no_ads")) Settings.NoAds = false;

        var driver = new FakeDriver();
        var placement = new AdPlacement(AdsKit.Row([.. cells]), driver);
        if (failing == "forced cooldown") placement.coolDown(100);

        Assert.False(placement.isAvailable());
        Assert.Equal(0, driver.availabilityAsked);
        Assert.DoesNotContain(_host.Messages(LogType.Error), m => m.EndsWith(" is not in type row!", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhenEveryCheckPasses_TheDriverAnswers(bool driverAvailable)
    {
        var driver = new FakeDriver { available = driverAvailable };
        var placement = new AdPlacement(AdsKit.Row(Passing), driver);
        Assert.Equal(driverAvailable, placement.isAvailable());
        Assert.Equal(1, driver.availabilityAsked);
    }

    [Fact]
    public void TheCooldown_CountsFromTheStartOfTheRun_AndFromEachPlay()
    {
        var placement = new AdPlacement(AdsKit.Row(("start_delay", 0L), ("cooldown", 60L), ("no_ads", 0L), ("active", 1L), ("min_age", 0L)), new FakeDriver());
        _host.Step(59.9);
        Assert.False(placement.isAvailable(), "the last play time starts at 0");
        _host.Step(0.2);
        Assert.True(placement.isAvailable());

        var results = new List<bool>();
        placement.play(results.Add);
        Assert.False(placement.isAvailable());
        placement.play(results.Add);
        Assert.Equal([true, false], results);
        _host.Step(60.1);
        Assert.True(placement.isAvailable());
    }

    [Fact]
    public void AForcedCooldown_NeverShortensALongerOne()
    {
        var placement = new AdPlacement(AdsKit.Row(Passing), new FakeDriver());
        placement.coolDown(60);
        _host.Step(5);
        placement.coolDown(10);
        _host.Step(30);
        Assert.False(placement.isAvailable(), "the later, shorter cooldown must not cut the 60 s one");
        _host.Step(25.5);
        Assert.True(placement.isAvailable());
    }

    [Fact]
    public void NoAds_HoldsOffOnlyPlacementsMarkedForIt()
    {
        var marked = new AdPlacement(AdsKit.Row(Passing), new FakeDriver());
        var unmarked = new AdPlacement(AdsKit.Row(("start_delay", 0L), ("cooldown", 0L), ("no_ads", 0L), ("active", 1L), ("min_age", 0L)), new FakeDriver());
        Settings.NoAds = true;
        Assert.False(marked.isAvailable());
        Assert.True(unmarked.isAvailable());
        Settings.NoAds = false;
        Assert.True(marked.isAvailable());
    }

    [Fact]
    public void TheMinimumAge_CountsWholeSecondsSinceTheFirstStart()
    {
        var placement = new AdPlacement(AdsKit.Row(("start_delay", 0L), ("cooldown", 0L), ("no_ads", 0L), ("active", 1L), ("min_age", 60L)), new FakeDriver());
        Game.Me!.defaultRow![Authentication.FirstSessionTimeColumn] = Helpers.UnixSystemTime - 59.5;
        Assert.False(placement.isAvailable(), "59.5 s is 59 whole seconds");
        Game.Me.defaultRow[Authentication.FirstSessionTimeColumn] = Helpers.UnixSystemTime - 60;
        Assert.True(placement.isAvailable());
    }

    [Fact]
    public void APlay_HandsTheDriversResultToTheCaller()
    {
        var driver = new FakeDriver { success = false };
        var placement = new AdPlacement(AdsKit.Row(Passing), driver);
        var results = new List<bool>();
        placement.play(results.Add);
        placement.play(null);
        Assert.Equal([false], results);
        Assert.Equal(2, driver.played);
    }
}
