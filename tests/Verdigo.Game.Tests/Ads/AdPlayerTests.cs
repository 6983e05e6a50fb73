using Verdigo.Engine;

namespace Verdigo.Tests.AdsTests;

[Collection("Game")]
public sealed class AdPlayerTests
{
    [Fact]
    public void WithoutAnSdk_EveryPlacementIsAvailableAndLoaded_PlaysSucceedAtOnce_AndFakeFlagsFollowAfterTwoSeconds()
    {
        using var host = AdsKit.Started(() => Ads.simulation.supported = false);
        var loaded = new List<int>();
        AdPlayer.OnPlacementLoaded += loaded.Add;
        Assert.IsType<AdPlayer.StateNotSupported>(AdPlayer.Singleton.state);
        Assert.True(AdPlayer.IsAvailable(2) && AdPlayer.IsPlacementLoaded(2) && AdPlayer.IsAvailable(99));

        var results = new List<bool>();
        AdPlayer.Play(2, results.Add);
        Assert.Equal([true], results);
        Assert.Null(Ads.overlay);

        host.Step(1.9);
        Assert.Empty(loaded);
        host.Step(0.2);
        Assert.Equal([1, 2, 3], loaded);
    }

    [Fact]
    public void UnknownIds_AreNeverAvailable_AndPlayFalse()
    {
        using var host = AdsKit.Started();
        var results = new List<bool>();
        AdPlayer.Play(99, results.Add);
        AdPlayer.CoolDown(99, 10);
        Assert.Equal([false], results);
        Assert.False(AdPlayer.IsAvailable(99) || AdPlayer.IsPlacementLoaded(99));
    }

    [Fact]
    public void BeforeItsFirstFrame_TheAdSystemKnowsNoPlacement()
    {
        using var host = GameScene.Headless();
        Assert.False(AdPlayer.IsAvailable(2));
        Assert.Null(AdPlayer.Singleton.state);
    }

    [Fact]
    public void RowsOfOneKind_ShareOneDriver_SoAPlayOfOneBlocksTheOther()
    {
        using var host = AdsKit.Started(() => AdsKit.Placements((1, "Interstitial"), (4, "Interstitial"), (2, "Rewarded")));
        var placements = AdPlayer.Singleton.adPlacements;
        Assert.Same(placements[1].driver, placements[4].driver);
        Assert.NotSame(placements[1].driver, placements[2].driver);
        host.Step(2.1);
        Assert.True(AdPlayer.IsAvailable(1) && AdPlayer.IsAvailable(4));

        var results = new List<string>();
        AdPlayer.Play(1, ok => results.Add("1 " + ok));
        Assert.NotNull(Ads.overlay);
        AdPlayer.Play(4, ok => results.Add("4 " + ok));
        Assert.Equal(["4 False"], results);
        host.Step(Ads.simulation.advertSeconds + 0.1);
        Assert.Equal(["4 False", "1 True"], results);
    }

    [Fact]
    public void ARewardedContinue_HoldsTheInterstitialOff_ForTheCallersCooldown()
    {
        using var host = AdsKit.Started(() => AdsKit.Placements((1, "Interstitial"), (2, "Rewarded")));
        host.Step(2.1);
        var results = new List<bool>();
        AdPlayer.Play(2, results.Add);
        host.Step(Ads.simulation.advertSeconds + 0.1);
        Assert.Equal([true], results);
        AdPlayer.CoolDown(1, 60);
        AdPlayer.CoolDown(1, 10);
        host.Step(59);
        Assert.False(AdPlayer.IsAvailable(1));
        host.Step(1.5);
        Assert.True(AdPlayer.IsAvailable(1));
    }

    [Fact]
    public void ReportLoaded_ComesOneFrameAfterLoading_ForEveryPlacementOfTheDriver()
    {
        using var host = GameScene.Headless();
        AdsKit.Placements((2, "Rewarded"), (5, "Rewarded"), (1, "Interstitial"));
        // The rewarded placement is ready before the ad system starts: its driver loads during creation.
        Ads.simulation.fillMode = AdsFillMode.NeverFill;
        Ads.Initialize("game", false);
        Ads.ScriptState(AdTypeRewarded.SdkPlacementId, AdsContentState.Ready);
        // What the ad system is doing when the placements are reported: never in the middle of building them.
        var loaded = new List<(int id, string? state)>();
        AdPlayer.OnPlacementLoaded += id => loaded.Add((id, AdPlayer.Singleton.state?.GetType().Name));
        Assert.True(host.StepUntil(() => AdPlayer.Singleton.state is not null, 6));
        Assert.True(AdPlayer.IsPlacementLoaded(2));
        Assert.False(AdPlayer.IsPlacementLoaded(1));
        host.Frame();
        Assert.Equal([(2, "StateReady"), (5, "StateReady")], loaded);
        host.Step(8.1);
        Assert.Equal([2, 5, 1], loaded.Select(l => l.id));
    }
}
