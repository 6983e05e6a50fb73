using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// A state of a <see cref="MonoStateMachine"/>: a plain object created afresh on every transition.
/// <see cref="StateBase.enter"/> runs before any <c>with(...)</c> arguments are known. The machine itself sets the
/// state's machine and, after <see cref="StateBase.exit"/>, its <see cref="StateBase.exited"/> flag.
/// </summary>
public abstract class MonoState : StateBase
{
    private MonoStateMachine? _machine;
    private MonoStateMachine? _owner;

    /// <summary>The machine's current state object.</summary>
    public SceneObject? currentStateObject => _machine?.currentStateObject;

    /// <summary>The machine that entered this state; kept after the machine is gone, so late code still reads its fields.</summary>
    private protected MonoStateMachine? owner => _owner;

    public virtual void frameUpdate()
    {
    }

    public virtual void physicsUpdate()
    {
    }

    /// <summary>
    /// Asks the owning machine for a transition to T and returns the new state. When the machine is gone, this
    /// logs a warning and returns a state that was never entered.
    /// </summary>
    public T toState<T>() where T : MonoState, new() => _machine is not null ? _machine.toState<T>() : lateTransition<T>();

    /// <summary>The owning machine cast to T; null when there is none.</summary>
    public T? machine<T>() where T : MonoStateMachine => _machine is null ? null : (T)_machine;

    public void setMachine(MonoStateMachine? machine)
    {
        _machine = machine;
        if (machine is not null) _owner = machine;
    }
}
