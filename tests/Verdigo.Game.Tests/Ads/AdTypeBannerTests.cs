using Verdigo.Engine;

namespace Verdigo.Tests.AdsTests;

[Collection("Game")]
public sealed class AdTypeBannerTests : IDisposable
{
    private const string Waiting = "Waiting for ads to be ready...";

    private readonly HeadlessHost _host;

    public AdTypeBannerTests()
    {
        _host = GameScene.Headless();
        // The drivers under test are the only ones: the game's own ad system starts without placements.
        TypeSelect.Singleton.raw.Remove(AdPlayer.PlacementsTable);
        Ads.simulation.fillMode = AdsFillMode.NeverFill;
        Ads.Initialize("game", false);
    }

    public void Dispose() => _host.Dispose();

    private int Checks() => AdsKit.Lines(_host).Count(l => l == Waiting);

    [Fact]
    public void TheWaitingLine_IsSaidOnce_ThoughReadinessIsCheckedTenTimes()
    {
        var banner = new AdTypeBanner();
        _host.Step(60);
        Assert.Equal(1, Checks());
        Assert.IsType<AdTypeBanner.StateLoading>(banner.state);
    }

    // Readiness is checked at 0, 1, 3, 6, 10, 15, 21, 28, 36 and 45 seconds: a banner ready just before a check shows at it.
    [Theory]
    [InlineData(0.5, 1)]
    [InlineData(2, 3)]
    [InlineData(5, 6)]
    [InlineData(9, 10)]
    [InlineData(14, 15)]
    [InlineData(20, 21)]
    [InlineData(27, 28)]
    [InlineData(35, 36)]
    [InlineData(44, 45)]
    public void ABannerThatBecomesReady_IsShownAtTheNextCheck(double readyAt, double shownAt)
    {
        var banner = new AdTypeBanner();
        _host.Step(readyAt);
        Ads.ScriptState("banner", AdsContentState.Ready);
        _host.Step(shownAt - readyAt - 0.1);
        Assert.False(AdsBanner.isShowing);
        _host.Step(0.2);
        Assert.True(AdsBanner.isShowing);
        Assert.IsType<AdTypeBanner.StateShowing>(banner.state);
        Assert.Contains("Banners are ready, showing", AdsKit.Lines(_host));
    }

    [Fact]
    public void ABannerReadyAfter45Seconds_IsNeverShownInThatRun()
    {
        var banner = new AdTypeBanner();
        _host.Step(45.5);
        Ads.ScriptState("banner", AdsContentState.Ready);
        _host.Step(120);
        Assert.False(AdsBanner.isShowing);
        Assert.IsType<AdTypeBanner.StateLoading>(banner.state);
    }

    [Fact]
    public void NoAdsSwitchedOnByAnOverride_HidesTheBanner_AndSwitchingItOffDoesNotBringItBack()
    {
        Ads.ScriptState("banner", AdsContentState.Ready);
        var banner = new AdTypeBanner();
        Assert.True(AdsBanner.isShowing);

        var settings = TypeSelect.Select(TypeTable.SettingsTableName)!;
        settings.applyMask(Mask("NoAds", true));
        Assert.True(Settings.NoAds);
        Assert.False(AdsBanner.isShowing);
        Assert.IsType<AdTypeBanner.StateOff>(banner.state);
        Assert.Contains("Not showing banners because of no ads", AdsKit.Lines(_host));

        settings.applyMask(Mask("NoAds", false));
        _host.Step(50);
        Assert.False(AdsBanner.isShowing);
    }

    [Fact]
    public void WithNoAdsOn_TheDriverStartsOff_AndAPlayReportsFalse()
    {
        Settings.NoAds = true;
        Ads.ScriptState("banner", AdsContentState.Ready);
        var banner = new AdTypeBanner();
        Assert.IsType<AdTypeBanner.StateOff>(banner.state);
        var results = new List<bool>();
        banner.play(results.Add);
        Assert.Equal([false], results);
        Assert.False(banner.isAvailable() || banner.isLoaded() || AdsBanner.isShowing);
        Assert.Equal(["Starting Banner Driver", "Placement Name: banner", "Not showing banners because of no ads"],
            AdsKit.Lines(_host).Where(l => l.Contains("anner", StringComparison.Ordinal)));
    }

    [Fact]
    public void ThePlacementName_ComesFromTheSettingsRow()
    {
        TypeSelect.Select(TypeTable.SettingsTableName)!.applyMask(Mask(AdTypeBanner.PlacementNameSetting, "bottomStrip"));
        Ads.ScriptState("bottomStrip", AdsContentState.Ready);
        Assert.Equal("bottomStrip", new AdTypeBanner().placementName);
    }

    private static OrderedDictionary<string, object?> Mask(string setting, object value) =>
        new() { [setting] = new OrderedDictionary<string, object?> { ["value"] = value } };
}
