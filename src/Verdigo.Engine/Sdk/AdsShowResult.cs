namespace Verdigo.Engine;

/// <summary>How the showing of an advert ended.</summary>
public enum AdsShowResult
{
    /// <summary>Nothing could be shown.</summary>
    Failed,

    /// <summary>The player closed the advert before its end.</summary>
    Skipped,

    /// <summary>The advert was watched to its end.</summary>
    Finished,
}
