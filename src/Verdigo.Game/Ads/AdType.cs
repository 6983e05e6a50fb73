namespace Verdigo;

/// <summary>The kinds of advert; their names are what the "ad_type" column of "ad_placements" holds.</summary>
public enum AdType
{
    Rewarded = 0,
    Interstitial = 1,
    Banner = 2,
}
