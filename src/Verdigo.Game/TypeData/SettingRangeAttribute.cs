namespace Verdigo;

/// <summary>
/// The values a numeric setting may take from type data (each component of a vector). A value outside is a
/// damaged or mistyped row: the setting keeps its value, with a warning.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingRangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;

    public float Max { get; } = max;

    public bool Holds(float value) => value >= Min && value <= Max;
}
