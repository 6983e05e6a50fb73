using Verdigo.Engine;

namespace Verdigo.Tests.AdsTests;

[Collection("Game")]
public sealed class HouseAdvertTests
{
    [Fact]
    public void TheBanner_AdvertisesAnotherOfTheMakersGames_WithItsNameAndIcon()
    {
        using var host = AdsKit.Started();
        Assert.True(host.StepUntil(() => AdsBanner.isShowing, 10), "the banner shows once its placement fills");
        var strip = Scene.Find("Ads Banner")!.GetComponent<AdsBannerStrip>()!;
        var advert = strip.advert;
        Assert.NotNull(advert);

        var promos = TypeSelect.Select(UICrossPromo.TableName)!.ToList();
        var heaviest = promos.Where(r => r.getOrDefault("product", "") != Config.GameKey).MaxBy(r => r.getOrDefault("weight", 0))!;
        Assert.Equal(heaviest.getOrDefault("game_name", ""), advert.title);
        Assert.DoesNotContain(Ads.simulation.houseAdverts, a => a.title == "Verdigo");
        Assert.NotNull(Resources.FindFile(advert.iconPath!, ".png"));

        var texts = strip.GetComponentsInChildren<Label>().Select(l => l.text).ToList();
        Assert.Contains(texts, t => t.Contains(advert.title));
        Assert.Contains(advert.tagline, texts);
        Assert.DoesNotContain(texts, t => t.Contains("Banner ·"));
    }

    [Fact]
    public void WithoutCrossPromotions_TheBannerIsAPlainPlaceholder()
    {
        using var host = AdsKit.Started(() => TypeSelect.Singleton.raw.Remove(UICrossPromo.TableName));
        Assert.True(host.StepUntil(() => AdsBanner.isShowing, 10), "the banner shows once its placement fills");
        var strip = Scene.Find("Ads Banner")!.GetComponent<AdsBannerStrip>()!;
        Assert.Null(strip.advert);
        Assert.Contains(strip.GetComponentsInChildren<Label>(), l => l.text.EndsWith("· banner", StringComparison.Ordinal));
    }
}
