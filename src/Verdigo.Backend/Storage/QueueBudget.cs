namespace Verdigo.Backend;

/// <summary>
/// The bytes the writer's queue may hold. A record takes its size before it is queued and gives it back once
/// committed; one that does not fit waits its turn (first come, first served), so a flood of large messages
/// slows the sockets down instead of filling the memory. A record larger than the whole budget still passes
/// when the queue is empty, so nothing waits for ever.
/// </summary>
public sealed class QueueBudget
{
    private readonly long _limit;
    private readonly Lock _lock = new();
    private readonly Queue<(long Size, TaskCompletionSource<bool> Ready)> _waiting = new();
    private long _used;
    private long _peak;
    private bool _closed;

    public QueueBudget(long limit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        _limit = limit;
    }

    public long Limit => _limit;

    /// <summary>Bytes held now.</summary>
    public long Used
    {
        get
        {
            lock (_lock) return _used;
        }
    }

    /// <summary>The most bytes held at once since start.</summary>
    public long Peak
    {
        get
        {
            lock (_lock) return _peak;
        }
    }

    /// <summary>Takes <paramref name="size"/> bytes, waiting until they fit; false once the budget is closed.</summary>
    public ValueTask<bool> TakeAsync(long size)
    {
        TaskCompletionSource<bool> ready;
        lock (_lock)
        {
            if (_closed) return ValueTask.FromResult(false);
            if (_waiting.Count == 0 && Fits(size))
            {
                Add(size);
                return ValueTask.FromResult(true);
            }
            ready = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiting.Enqueue((size, ready));
        }
        return new ValueTask<bool>(ready.Task);
    }

    /// <summary>Gives bytes back and lets in the waiters that now fit, in order.</summary>
    public void Return(long size)
    {
        List<TaskCompletionSource<bool>>? admitted = null;
        lock (_lock)
        {
            _used -= size;
            while (_waiting.TryPeek(out var first) && Fits(first.Size))
            {
                _waiting.Dequeue();
                Add(first.Size);
                (admitted ??= []).Add(first.Ready);
            }
        }
        if (admitted is null) return;
        foreach (var ready in admitted) ready.TrySetResult(true);
    }

    /// <summary>Takes nothing more: every waiter, and every later taker, gets false.</summary>
    public void Close()
    {
        List<TaskCompletionSource<bool>> refused;
        lock (_lock)
        {
            _closed = true;
            refused = [.. _waiting.Select(w => w.Ready)];
            _waiting.Clear();
        }
        foreach (var ready in refused) ready.TrySetResult(false);
    }

    private bool Fits(long size) => _used == 0 || _used + size <= _limit;

    private void Add(long size)
    {
        _used += size;
        if (_used > _peak) _peak = _used;
    }
}
