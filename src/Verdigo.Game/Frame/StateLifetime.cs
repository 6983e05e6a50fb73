namespace Verdigo;

/// <summary>
/// What a state holds while it is current: whether it has been left, and the subscriptions to undo when it is.
/// Both state frameworks keep one, and their machines end it themselves, so a state's <c>exit</c> override cannot
/// forget to.
/// </summary>
internal sealed class StateLifetime
{
    private List<Action>? _undo;
    private int _life;

    public bool left { get; private set; }

    /// <summary>Adds the handler now and remembers how to remove it; nothing happens once the state has been left.</summary>
    public void listen<THandler>(Action<THandler> add, Action<THandler> remove, THandler handler) where THandler : Delegate
    {
        if (left) return;
        add(handler);
        (_undo ??= new List<Action>()).Add(() => remove(handler));
    }

    /// <summary>Runs the action after the delay, unless the state has been left by then.</summary>
    public void later(float seconds, Action action)
    {
        if (left) return;
        var life = _life;
        Game.Schedule(() =>
        {
            if (!left && life == _life) action();
        }, seconds);
    }

    /// <summary>Current again after being left, in a new life: what earlier lives scheduled stays ended.</summary>
    public void revive()
    {
        _life++;
        left = false;
    }

    /// <summary>Marks the state as left and undoes its subscriptions, newest first.</summary>
    public void end()
    {
        left = true;
        if (_undo is null) return;
        for (var i = _undo.Count - 1; i >= 0; i--) _undo[i]();
        _undo = null;
    }
}
