using Verdigo.Engine;

namespace Verdigo;

/// <summary>Owns the timed routines behind the host's delayed callbacks; it has no behaviour of its own.</summary>
public sealed class RoutineManager : Component
{
}
