using Verdigo.Engine;

namespace Verdigo.Tests.AdsTests;

[Collection("Game")]
public sealed class AdTypeVideoTests : IDisposable
{
    private readonly HeadlessHost _host;

    public AdTypeVideoTests()
    {
        _host = GameScene.Headless();
        // The drivers under test are the only ones: the game's own ad system starts without placements.
        TypeSelect.Singleton.raw.Remove(AdPlayer.PlacementsTable);
        Ads.simulation.fillMode = AdsFillMode.NeverFill;
        Ads.Initialize("game", false);
    }

    public void Dispose() => _host.Dispose();

    private static AdTypeRewarded Driver() => new();

    [Fact]
    public void WhenTheSdkNeverAnswers_TheDriverTimesOutIntoNotReady_AndFollowsTheSdk()
    {
        var driver = Driver();
        Assert.Equal(["Starting Video Placement: rewardedVideo", "rewardedVideo State:  (False)"],
            AdsKit.Lines(_host).Where(l => l.Contains("rewardedVideo", StringComparison.Ordinal)));
        _host.Step(7.9);
        Assert.IsType<AdTypeVideo.StateLoading>(driver.state);
        Assert.False(driver.isLoaded());
        _host.Step(0.2);
        Assert.IsType<AdTypeVideo.StateNotReady>(driver.state);
        Assert.Contains("rewardedVideo Load Timeout", AdsKit.Lines(_host));
        Assert.True(driver.isLoaded());
        Assert.False(driver.isAvailable());

        Ads.ScriptState(AdTypeRewarded.SdkPlacementId, AdsContentState.Ready, raiseEvents: false);
        Assert.True(driver.isAvailable(), "availability follows the SDK outside the ready state");
    }

    [Fact]
    public void ThePollFindsASilentFill_AtTheNextWholeSecond()
    {
        var driver = Driver();
        _host.Step(2.5);
        Ads.ScriptState(AdTypeRewarded.SdkPlacementId, AdsContentState.Ready, raiseEvents: false);
        _host.Step(0.45);
        Assert.IsType<AdTypeVideo.StateLoading>(driver.state);
        _host.Step(0.1);
        Assert.IsType<AdTypeVideo.StateReady>(driver.state);
    }

    [Theory]
    [InlineData(AdsContentState.Waiting, typeof(AdTypeVideo.StateLoading))]
    [InlineData(AdsContentState.NoFill, typeof(AdTypeVideo.StateNotReady))]
    [InlineData(AdsContentState.Disabled, typeof(AdTypeVideo.StateNotReady))]
    [InlineData(AdsContentState.NotAvailable, typeof(AdTypeVideo.StateNotReady))]
    [InlineData(AdsContentState.Ready, typeof(AdTypeVideo.StateReady))]
    public void ContentStateChanges_MoveTheLoadingDriver(AdsContentState state, Type expected)
    {
        var driver = Driver();
        Ads.ScriptState(AdTypeRewarded.SdkPlacementId, AdsContentState.Waiting == state ? AdsContentState.NoFill : AdsContentState.Waiting, raiseEvents: false);
        Ads.ScriptState(AdTypeRewarded.SdkPlacementId, state);
        Assert.IsType(expected, driver.state);
        Assert.Contains("Video Ad Content State Changed: rewardedVideo " + state, AdsKit.Lines(_host));
    }

    [Fact]
    public void TheTwoVideoDrivers_NeverReactToEachOthersPlacement_ButLogIt()
    {
        var rewarded = Driver();
        var interstitial = new AdTypeInterstitial();
        Ads.ScriptState(AdTypeInterstitial.SdkPlacementId, AdsContentState.Ready);
        Assert.IsType<AdTypeVideo.StateLoading>(rewarded.state);
        Assert.IsType<AdTypeVideo.StateReady>(interstitial.state);
        Assert.Equal(2, AdsKit.Lines(_host).Count(l => l == "Video Ad Content State Changed: video Ready"));
    }

    [Fact]
    public void PlayInNotReady_ShowsAtOnce_WhenTheSdkBecameReadyWithoutAnEvent()
    {
        var driver = Driver();
        Ads.ScriptState(AdTypeRewarded.SdkPlacementId, AdsContentState.NoFill);
        Assert.IsType<AdTypeVideo.StateNotReady>(driver.state);
        Ads.ScriptState(AdTypeRewarded.SdkPlacementId, AdsContentState.Ready, raiseEvents: false);

        var results = new List<bool>();
        driver.play(results.Add);
        Assert.IsType<AdTypeVideo.StatePlaying>(driver.state);
        driver.play(results.Add);
        Assert.Equal([false], results);
        Assert.NotNull(Ads.overlay);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AShow_ReportsTrueOnlyWhenWatchedToTheEnd_ThenTheDriverReevaluates(bool watch, bool expected)
    {
        var driver = Driver();
        Ads.ScriptState(AdTypeRewarded.SdkPlacementId, AdsContentState.Ready);
        var results = new List<bool>();
        driver.play(results.Add);
        if (watch) _host.Step(Ads.simulation.advertSeconds + 0.1);
        else Ads.overlay!.Close();
        _host.Frame();
        Assert.Equal([expected], results);
        // Under NeverFill nothing comes back after the show.
        Assert.IsType<AdTypeVideo.StateNotReady>(driver.state);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAnswerAfterTheDriverMovedOn_IsStale_AndChangesNothing(bool disposed)
    {
        var driver = Driver();
        Ads.ScriptState(AdTypeRewarded.SdkPlacementId, AdsContentState.Ready);
        var results = new List<bool>();
        driver.play(results.Add);
        Assert.IsType<AdTypeVideo.StatePlaying>(driver.state);
        if (disposed) driver.dispose();
        else driver.toState<AdTypeVideo.StateLoading>();
        var left = driver.state;

        _host.Step(Ads.simulation.advertSeconds + 0.1);
        Assert.Empty(results);
        Assert.Same(left, driver.state);
    }

    /// <summary>A video driver pointed at the SDK's banner placement, whose content is no video.</summary>
    private sealed class BannerAsVideo() : AdTypeVideo("banner");

    [Fact]
    public void ContentThatIsNotAVideo_EndsThePlayAsAFailedShow()
    {
        var driver = new BannerAsVideo();
        Ads.ScriptState("banner", AdsContentState.Ready);
        var results = new List<bool>();
        driver.play(results.Add);
        Assert.Equal([false], results);
        Assert.IsType<AdTypeVideo.StateReady>(driver.state);
        Assert.Null(Ads.overlay);
    }

    [Fact]
    public void WithVerboseOff_TheDriverLogsNothing()
    {
        // After start-up, so that its settings load does not switch verbose back on.
        Assert.True(_host.StepUntil(() => Game.Ready, 6));
        var before = AdsKit.Lines(_host).Count;
        Settings.Verbose = false;
        var driver = Driver();
        Ads.ScriptState(AdTypeRewarded.SdkPlacementId, AdsContentState.Waiting);
        _host.Step(8.1);
        Assert.IsType<AdTypeVideo.StateNotReady>(driver.state);
        Assert.DoesNotContain(AdsKit.Lines(_host).Skip(before), l => l.Contains("rewardedVideo", StringComparison.Ordinal));
    }
}
