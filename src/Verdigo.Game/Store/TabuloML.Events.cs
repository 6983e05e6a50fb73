namespace Verdigo;

/// <summary>
/// Watching the store: leaves attach listeners to the rows they read and report changes as
/// <see cref="onProgress"/>, up the tree. With a positive <see cref="eventFrequency"/> a leaf detaches itself
/// after a report and checks again after each interval, so a busy value reports at most once per interval and
/// the listeners come back after a quiet one.
/// </summary>
public abstract partial class TabuloML
{
    protected bool _events;
    protected bool _eventsTemporarilyOff;
    protected bool _disposed;
    protected double _offProgress;

    /// <summary>Raised with the rule whose progress may have changed.</summary>
    public event Action<TabuloML>? onProgress;

    public virtual void addEventListeners()
    {
    }

    public virtual void removeEventListeners()
    {
    }

    /// <summary>Starts watching the store, once; later calls do nothing.</summary>
    public void activateEvents(float eventFrequency)
    {
        if (_events) return;
        _events = true;
        this.eventFrequency = eventFrequency;
        addEventListeners();
    }

    /// <summary>Stops watching for good; a pending throttle check of a disposed rule does nothing.</summary>
    public virtual void dispose()
    {
        _disposed = true;
        if (_events && !_eventsTemporarilyOff) removeEventListeners();
    }

    /// <summary>Reports progress here and up the tree, then, on a throttled leaf, detaches until the next check.</summary>
    protected internal void sendProgress()
    {
        onProgress?.Invoke(this);
        _parent?.sendProgress();
        // Without a host there is no timer to bring the listeners back, so nothing is throttled.
        if (eventFrequency > 0 && this is not TabuloMLNode && !_eventsTemporarilyOff && Game.Singleton is { } game)
        {
            _offProgress = progress();
            _eventsTemporarilyOff = true;
            removeEventListeners();
            game.DelayedCallback(afterTemporaryOff, eventFrequency);
        }
    }

    private void afterTemporaryOff()
    {
        if (_disposed) return;
        var now = progress();
        if (now != _offProgress)
        {
            Game.Singleton?.DelayedCallback(afterTemporaryOff, eventFrequency);
            _offProgress = now;
            onProgress?.Invoke(this);
            _parent?.sendProgress();
        }
        else if (_eventsTemporarilyOff)
        {
            _eventsTemporarilyOff = false;
            addEventListeners();
        }
    }
}
