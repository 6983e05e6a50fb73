namespace Verdigo.Engine;

/// <summary>
/// Marks a static field (or auto-property) that deliberately outlives <see cref="StaticState.ResetAll"/>: a cache of
/// facts that never change during a process, or a setting the process's command line made once.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class KeptAcrossResetsAttribute(string why) : Attribute
{
    /// <summary>Why the value may survive a reset.</summary>
    public string Why { get; } = why;
}
