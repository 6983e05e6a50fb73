using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// What the states of both frameworks share: the left flag, which their machines set after <see cref="exit"/>
/// whatever an override does, and the helpers that tie subscriptions and delayed calls to the state's lifetime.
/// </summary>
public abstract class StateBase
{
    private readonly StateLifetime _lifetime = new();
    private bool _exited;
    private int _life;

    /// <summary>True once the state has been left; lets a late answer see that it is stale.</summary>
    public bool exited => _exited || _lifetime.left;

    public virtual void enter()
    {
    }

    public virtual void exit() => _exited = true;

    /// <summary>
    /// Adds the handler to an event now, through <paramref name="add"/> (<c>h => source.onX += h</c>), and removes it
    /// through <paramref name="remove"/> when the state is left. A raise that began before the state was left (and so
    /// still holds the handler) does not reach it either.
    /// </summary>
    protected void listen(Action<Action> add, Action<Action> remove, Action handler) =>
        _lifetime.listen(add, remove, whileCurrent(handler));

    /// <inheritdoc cref="listen(Action{Action}, Action{Action}, Action)"/>
    protected void listen<T>(Action<Action<T>> add, Action<Action<T>> remove, Action<T> handler) =>
        _lifetime.listen(add, remove, whileCurrent(handler));

    /// <inheritdoc cref="listen(Action{Action}, Action{Action}, Action)"/>
    protected void listen<T1, T2>(Action<Action<T1, T2>> add, Action<Action<T1, T2>> remove, Action<T1, T2> handler) =>
        _lifetime.listen(add, remove, whileCurrent(handler));

    /// <summary>Runs the action after <paramref name="seconds"/> of game time, unless the state has been left by then.</summary>
    protected void later(float seconds, Action action) => _lifetime.later(seconds, action);

    /// <summary>The action, for a callback that may outlive the state (a panel's, a tween's): it does nothing once the state is left.</summary>
    protected Action whileCurrent(Action action)
    {
        var life = _life;
        return () =>
        {
            if (!exited && life == _life) action();
        };
    }

    /// <inheritdoc cref="whileCurrent(Action)"/>
    protected Action<T> whileCurrent<T>(Action<T> action)
    {
        var life = _life;
        return value =>
        {
            if (!exited && life == _life) action(value);
        };
    }

    /// <inheritdoc cref="whileCurrent(Action)"/>
    protected Action<T1, T2> whileCurrent<T1, T2>(Action<T1, T2> action)
    {
        var life = _life;
        return (a, b) =>
        {
            if (!exited && life == _life) action(a, b);
        };
    }

    /// <summary>
    /// Makes a left state of a <see cref="IReusableState"/> kind current again: a new life, in which what its
    /// earlier lives scheduled or subscribed (all ended when they were left) stays ended.
    /// </summary>
    internal void revive()
    {
        _life++;
        _exited = false;
        _lifetime.revive();
    }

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

    /// <summary>What a transition asked for after the machine was gone gives: a warning and a state never entered, already left.</summary>
    private protected T lateTransition<T>() where T : StateBase, new()
    {
        Log.Warning(GetType().Name + " asked for " + typeof(T).Name + " after its machine was gone");
        var detached = new T();
        detached._lifetime.end();
        return detached;
    }
}
