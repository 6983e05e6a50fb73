namespace Verdigo.Engine;

/// <summary>Content that shows as a full-screen advert.</summary>
public sealed class AdsVideoContent : AdsContent
{
    internal AdsVideoContent(string placementId, AdsPlacementKind kind)
        : base(placementId, kind)
    {
    }

    /// <summary>Only a rewarded advert's <see cref="AdsShowResult.Finished"/> earns the reward.</summary>
    public bool rewarded => kind == AdsPlacementKind.Rewarded;

    /// <summary>
    /// Shows the advert over everything; <paramref name="finished"/> (may be null) learns how it ended, always
    /// in a later frame.
    /// </summary>
    public void Show(Action<AdsShowResult>? finished) => Ads.Show(this, finished);
}
