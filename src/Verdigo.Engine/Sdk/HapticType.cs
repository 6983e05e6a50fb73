namespace Verdigo.Engine;

/// <summary>The kinds of haptic feedback a phone's motor can play.</summary>
public enum HapticType
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    None,
}
