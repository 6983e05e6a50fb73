namespace Verdigo.Engine;

/// <summary>Whether a clip's decoded samples are in memory.</summary>
public enum AudioDataLoadState
{
    /// <summary>The samples were dropped; the clip decodes them again when asked.</summary>
    Unloaded,

    /// <summary>The samples are in memory.</summary>
    Loaded,
}
