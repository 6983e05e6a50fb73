namespace Verdigo;

/// <summary>The driver of "Rewarded" placements: the SDK placement "rewardedVideo".</summary>
public sealed class AdTypeRewarded : AdTypeVideo
{
    public const string SdkPlacementId = "rewardedVideo";

    public AdTypeRewarded()
        : base(SdkPlacementId)
    {
    }
}
