using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// A state of a <see cref="MonoStateMachine"/>: a plain object created afresh on every transition.
/// <see cref="enter"/> runs before any <c>with(...)</c> arguments are known.
/// </summary>
public abstract class MonoState
{
    private bool _exited;
    private MonoStateMachine? _machine;

    /// <summary>True once the state has been left; lets a late answer see that it is stale.</summary>
    public bool exited => _exited;

    /// <summary>The machine's current state object.</summary>
    public SceneObject? currentStateObject => _machine?.currentStateObject;

    public virtual void exit() => _exited = true;

    public virtual void frameUpdate()
    {
    }

    public virtual void physicsUpdate()
    {
    }

    public virtual void enter()
    {
    }

    /// <summary>Asks the owning machine for a transition to T and returns the new state.</summary>
    public T toState<T>() where T : MonoState, new() => _machine!.toState<T>();

    /// <summary>The owning machine cast to T; null when there is none.</summary>
    public T? machine<T>() where T : MonoStateMachine => _machine is null ? null : (T)_machine;

    public void setMachine(MonoStateMachine? machine) => _machine = machine;
}
