namespace Verdigo.Engine;

/// <summary>The content of one advertising placement, as <see cref="Ads.GetPlacementContent"/> hands it out.</summary>
public class AdsContent
{
    internal AdsContent(string placementId, AdsPlacementKind kind)
    {
        this.placementId = placementId;
        this.kind = kind;
    }

    public string placementId { get; }

    public AdsPlacementKind kind { get; }

    /// <summary>The placement's state now (content is not a snapshot: it follows its placement).</summary>
    public AdsContentState state => Ads.GetPlacementState(placementId);
}
