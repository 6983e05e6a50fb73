using Verdigo.Engine;

namespace Verdigo.Tests.AdsTests;

[Collection("Game")]
public sealed class UICrossPromoTests : IDisposable
{
    private readonly HeadlessHost _host = GameScene.Headless();
    private readonly List<string> _opened = new();

    public UICrossPromoTests()
    {
        Platform.OpenURL = _opened.Add;
        VideoPlayer.prepareSeconds = 0.5f;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Draws the lowest or the highest number asked for, and remembers the range.</summary>
    private sealed class EdgeRandom(bool highest) : Random
    {
        public int upper;

        public override int Next(int minValue, int maxValue)
        {
            upper = maxValue;
            return highest ? maxValue - 1 : minValue;
        }
    }

    private static TypeTable Promos => TypeSelect.Select(UICrossPromo.TableName)!;

    private static UICrossPromo Make() => Helpers.Create(UICrossPromo.ResourcePath)!.GetComponent<UICrossPromo>()!;

    [Theory]
    [InlineData(false, "pendulo")]
    [InlineData(true, "stackroll")]
    public void ThePick_IsWeighted_OverTheOtherGamesOnly(bool highest, string product)
    {
        var random = new EdgeRandom(highest);
        TypeTable.SharedRandom = random;
        var promo = Make();
        Assert.Equal(product, promo.ad!.get<string>("product"));
        Assert.Equal(60 + 40 + 1, random.upper);
    }

    [Fact]
    public void WithOnlyThisGamesRow_NothingIsChosen_AndNoVideoPlays()
    {
        Promos.data.Remove("2");
        Promos.data.Remove("3");
        var promo = Make();
        _host.Step(1);
        Assert.Null(promo.ad);
        Assert.IsType<UICrossPromo.StateLoading>(promo.state);
        Assert.Equal("", promo.videoPlayer!.url);
        promo.tapPlay();
        Assert.Empty(_opened);
    }

    [Theory]
    [InlineData(10.0, 30.0)]
    [InlineData(45.0, 45.0)]
    public void APromotion_StaysAtLeastThirtySeconds_AndIsLoggedOncePerShowing(double playTime, double shown)
    {
        Promos.data.Remove("3");
        Promos.row(2)!["play_time"] = playTime;
        var promo = Make();
        _host.Step(0.6);
        Assert.IsType<UICrossPromo.StatePlaying>(promo.state);
        Assert.True(promo.videoPlayer!.isPlaying);
        Assert.Equal(promo.transform.Find("Container"), promo.videoPlayer.transform.parent);
        _host.Step(shown - 0.2);
        Assert.IsType<UICrossPromo.StatePlaying>(promo.state);
        Assert.Single(Analytics.Events, e => e.name == "CrossPromoPlay");
        // The pick comes round again; the same video is still prepared, so it plays again at once.
        _host.Step(0.3);
        var plays = Analytics.Events.Where(e => e.name == "CrossPromoPlay").ToList();
        Assert.Equal(2, plays.Count);
        Assert.Equal(2, plays[0].parameters["ad"]);
        Assert.Equal("pendulo_gameplay_2", plays[0].parameters["creative"]);
    }

    [Fact]
    public void ReEnabling_ResumesPlayback_OrPreparesAgain()
    {
        var promo = Make();
        _host.Step(0.2);
        promo.sceneObject.SetActive(false);
        promo.sceneObject.SetActive(true);
        _host.Step(0.6);
        Assert.IsType<UICrossPromo.StatePlaying>(promo.state);

        promo.sceneObject.SetActive(false);
        Assert.False(promo.videoPlayer!.isPlaying);
        promo.sceneObject.SetActive(true);
        Assert.True(promo.videoPlayer.isPlaying);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "android_link")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios_link")]
    public void ATap_OpensTheStoreLinkOfThePlatform_AndIsLogged(RuntimePlatform platform, string column)
    {
        Platform.platform = platform;
        var promo = Make();
        promo.tapPlay();
        Assert.Equal([promo.ad!.get<string>(column)], _opened);
        Assert.Single(Analytics.Events, e => e.name == "CrossPromoTap");
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=x", true)]
    [InlineData("https://www.verdigo.example/go/pendulo/ios", true)]
    [InlineData("http://play.google.com/store/apps/details?id=x", false)]
    [InlineData("https://evil.example/store", false)]
    [InlineData("https://user@play.google.com/", false)]
    [InlineData("intent://play.google.com", false)]
    public void OnlyHttpsStoreOrWebSiteLinks_AreOpened(string link, bool safe) => Assert.Equal(safe, UICrossPromo.IsSafeLink(link));
}
