namespace Verdigo.Engine;

/// <summary>How the advertising stand-in fills its placements.</summary>
public enum AdsFillMode
{
    /// <summary>Content becomes ready after the fill delay (and again after each show).</summary>
    Fill,

    /// <summary>The placement stays <see cref="AdsContentState.Waiting"/> for ever.</summary>
    NeverFill,

    /// <summary>After the fill delay the placement reports <see cref="AdsContentState.NoFill"/>.</summary>
    NoFill,

    /// <summary>Content becomes ready, but every show ends as <see cref="AdsShowResult.Failed"/>.</summary>
    FailShow,
}
