namespace Verdigo.Engine;

/// <summary>What an advertising placement serves.</summary>
public enum AdsPlacementKind
{
    /// <summary>A full-screen video the player may close.</summary>
    Video,

    /// <summary>A full-screen video that rewards watching it to the end.</summary>
    Rewarded,

    /// <summary>A strip at the bottom of the screen; its content cannot be shown full-screen.</summary>
    Banner,
}
