namespace Verdigo.Engine;

/// <summary>
/// Marks the parameterless static method that puts its type's static state back as a fresh process has it.
/// <see cref="StaticState.ResetAll"/> finds and calls every such method; a type that holds mutable static state
/// and has none fails the static-state test, unless each such field is marked <see cref="KeptAcrossResetsAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class StaticResetAttribute : Attribute
{
    /// <summary>Lower runs earlier; resets of the same order run engine first, then by type name.</summary>
    public int Order { get; init; }
}
