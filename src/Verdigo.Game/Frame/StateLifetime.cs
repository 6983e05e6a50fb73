namespace Verdigo;

/// <summary>
/// What a state holds while it is current: whether it has been left, and the subscriptions to undo when it is.
/// Both state frameworks keep one, and their machines end it themselves, so a state's <c>exit</c> override cannot
/// forget to.
/// </summary>
internal sealed class StateLifetime
{
    private List<Action>? _undo;

    public bool left { get; private set; }

    /// <summary>Subscribes now and remembers how to unsubscribe; nothing happens once the state has been left.</summary>
    public void listen(Action subscribe, Action unsubscribe)
    {
        if (left) return;
        subscribe();
        (_undo ??= new List<Action>()).Add(unsubscribe);
    }

    /// <summary>Runs the action after the delay, unless the state has been left by then.</summary>
    public void later(float seconds, Action action)
    {
        if (left) return;
        Game.Schedule(() =>
        {
            if (!left) action();
        }, seconds);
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
