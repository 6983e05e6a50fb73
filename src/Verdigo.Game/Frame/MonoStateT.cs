namespace Verdigo;

/// <summary>A state that reaches its machine, already cast, through <see cref="m"/>.</summary>
public abstract class MonoState<T> : MonoState where T : MonoStateMachine
{
    /// <summary>The owning machine, set by the machine before <see cref="StateBase.enter"/>.</summary>
    protected T m => (T)owner!;
}
