using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// A state of a <see cref="MonoStateMachine"/>: a plain object created afresh on every transition.
/// <see cref="enter"/> runs before any <c>with(...)</c> arguments are known. The machine itself sets the state's
/// machine and, after <see cref="exit"/>, its <see cref="exited"/> flag, and undoes what <see cref="listen"/>
/// subscribed, whatever an override does.
/// </summary>
public abstract class MonoState
{
    private readonly StateLifetime _lifetime = new();
    private bool _exited;
    private MonoStateMachine? _machine;
    private MonoStateMachine? _owner;

    /// <summary>True once the state has been left; lets a late answer see that it is stale.</summary>
    public bool exited => _exited || _lifetime.left;

    /// <summary>The machine's current state object.</summary>
    public SceneObject? currentStateObject => _machine?.currentStateObject;

    /// <summary>The machine that entered this state; kept after the machine is gone, so late code still reads its fields.</summary>
    private protected MonoStateMachine? owner => _owner;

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

    /// <summary>
    /// Asks the owning machine for a transition to T and returns the new state. When the machine is gone, this
    /// logs a warning and returns a state that was never entered.
    /// </summary>
    public T toState<T>() where T : MonoState, new()
    {
        if (_machine is not null) return _machine.toState<T>();
        Log.Warning(GetType().Name + " asked for " + typeof(T).Name + " after its machine was gone");
        var detached = new T();
        detached._lifetime.end();
        return detached;
    }

    /// <summary>The owning machine cast to T; null when there is none.</summary>
    public T? machine<T>() where T : MonoStateMachine => _machine is null ? null : (T)_machine;

    public void setMachine(MonoStateMachine? machine)
    {
        _machine = machine;
        if (machine is not null) _owner = machine;
    }

    /// <summary>Subscribes now (<paramref name="subscribe"/>) and unsubscribes when the state is left.</summary>
    protected void listen(Action subscribe, Action unsubscribe) => _lifetime.listen(subscribe, unsubscribe);

    /// <summary>Runs the action after <paramref name="seconds"/> of game time, unless the state has been left by then.</summary>
    protected void later(float seconds, Action action) => _lifetime.later(seconds, action);

    /// <summary>Leaves the state: its <see cref="exit"/>, then the flag and the undoing of its subscriptions.</summary>
    internal void leave()
    {
        try
        {
            exit();
        }
        finally
        {
            _lifetime.end();
        }
    }
}
