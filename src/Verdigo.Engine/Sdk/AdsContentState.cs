namespace Verdigo.Engine;

/// <summary>What an advertising placement has to show right now.</summary>
public enum AdsContentState
{
    /// <summary>Content is loaded and can be shown.</summary>
    Ready,

    /// <summary>The placement is not known to the SDK.</summary>
    NotAvailable,

    /// <summary>The placement is switched off.</summary>
    Disabled,

    /// <summary>Content is being fetched.</summary>
    Waiting,

    /// <summary>The fetch found nothing to show.</summary>
    NoFill,
}
