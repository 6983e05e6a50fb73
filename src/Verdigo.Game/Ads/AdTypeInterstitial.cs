namespace Verdigo;

/// <summary>The driver of "Interstitial" placements: the SDK placement "video".</summary>
public sealed class AdTypeInterstitial : AdTypeVideo
{
    public const string SdkPlacementId = "video";

    public AdTypeInterstitial()
        : base(SdkPlacementId)
    {
    }
}
