using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Verdigo.Backend;

/// <summary>
/// The one writer: connections queue records on a bounded channel and a thread of its own commits them in
/// batches, each batch one transaction. The queue is bounded in records and in bytes (<see cref="QueueBudget"/>);
/// a full queue makes <see cref="EnqueueAsync"/> wait, so a flood slows
/// the sockets down instead of losing records. A failure that may pass (a busy file, a lost server) is retried
/// with the batch kept; any other failure splits the batch so that only the records the store refuses are lost.
/// </summary>
public sealed class RecordWriter : IAsyncDisposable
{
    public const int DefaultCapacity = 65536;
    public const long DefaultQueueBytes = 64L * 1024 * 1024;
    private const int MaxBatch = 8192;

    /// <summary>How long a stopping writer keeps retrying a store that is down before it gives up on the rest.</summary>
    private static readonly TimeSpan GiveUpWhenStopping = TimeSpan.FromSeconds(10);

    private readonly IRecordStore _store;
    private readonly BackendStats _stats;
    private readonly ILogger _log;
    private readonly Channel<Record> _channel;
    private readonly QueueBudget _budget;
    private readonly Thread _thread;
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock _sequenceLock = new();
    private long _queued;
    private long _committed;
    private TaskCompletionSource _batchDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _stoppingSince;
    private int _waitingForRoom;
    private Record? _oldestInFlight;

    public RecordWriter(IRecordStore store, BackendStats stats, ILogger log, int capacity = DefaultCapacity, long queueBytes = DefaultQueueBytes)
    {
        _budget = new QueueBudget(queueBytes);
        stats.QueueBytesSource = () => (_budget.Used, _budget.Peak, _budget.Limit);
        _store = store;
        _stats = stats;
        _log = log;
        _channel = Channel.CreateBounded<Record>(new BoundedChannelOptions(capacity)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = true,
        });
        stats.QueueDepthSource = () => _channel.Reader.Count;
        stats.LagSource = Lag;
        _thread = new Thread(Run) { IsBackground = true, Name = "Record writer" };
        _thread.Start();
    }

    /// <summary>Queues a record, waiting while the queue is full; false once the writer has stopped taking records.</summary>
    public async ValueTask<bool> EnqueueAsync(Record record)
    {
        record.QueuedAt = Stopwatch.GetTimestamp();
        // Read and not committed from here on, though it may wait for room: counted in the lag until it is queued.
        lock (_sequenceLock) _waitingForRoom++;
        var queued = false;
        try
        {
            var size = record.Size;
            if (!await _budget.TakeAsync(size)) return false;
            queued = await EnqueueCountedAsync(record);
            if (!queued) _budget.Return(size);
            return queued;
        }
        finally
        {
            if (!queued)
            {
                lock (_sequenceLock) _waitingForRoom--;
            }
        }
    }

    private async ValueTask<bool> EnqueueCountedAsync(Record record)
    {
        // Sequence numbers follow the channel's order: taken and written under one lock when there is room; the
        // record stops waiting for room in the same step.
        lock (_sequenceLock)
        {
            if (TryWriteStamped(record))
            {
                _waitingForRoom--;
                return true;
            }
        }
        while (await _channel.Writer.WaitToWriteAsync())
        {
            lock (_sequenceLock)
            {
                if (TryWriteStamped(record))
                {
                    _waitingForRoom--;
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Whether <paramref name="record"/>, queued earlier, is committed or given up on by now.</summary>
    public bool IsDone(Record record) => record.Sequence != 0 && (Volatile.Read(ref _committed) >= record.Sequence || _done.Task.IsCompleted);

    /// <summary>Completes when the next batch is committed (or the writer stops).</summary>
    public Task NextCommitAsync()
    {
        lock (_sequenceLock) return Task.WhenAny(_batchDone.Task, _done.Task);
    }

    /// <summary>
    /// Records read from the connections and not yet committed: those waiting for room in the queue, those queued
    /// and the batch being committed; and how long ago the oldest of them was queued.
    /// </summary>
    public (long Records, TimeSpan OldestAge) Lag()
    {
        long records;
        Record? oldest;
        lock (_sequenceLock)
        {
            records = _waitingForRoom + _queued - Volatile.Read(ref _committed);
            oldest = Volatile.Read(ref _oldestInFlight);
        }
        if (oldest is null && !_channel.Reader.TryPeek(out oldest)) return (records, TimeSpan.Zero);
        return (records, records == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(oldest.QueuedAt));
    }

    /// <summary>
    /// Waits until everything read is committed: what is queued, and what connections still wait to queue (they
    /// join the queue as it drains). For a stop, once the connections read no more.
    /// </summary>
    public async Task FlushAllAsync()
    {
        while (true)
        {
            long target;
            int waiting;
            lock (_sequenceLock)
            {
                target = _queued;
                waiting = _waitingForRoom;
            }
            await CommittedAsync(target);
            if (waiting == 0)
            {
                lock (_sequenceLock)
                {
                    if (_waitingForRoom == 0 && _queued == target) return;
                }
            }
            if (_done.Task.IsCompleted) return;
            if (waiting > 0) await Task.Delay(1);
        }
    }

    /// <summary>Records committed (stored, or found stored already) since the writer started.</summary>
    public long Committed => Volatile.Read(ref _committed);

    /// <summary>Waits until <paramref name="record"/> is committed or given up on; true when it is stored.</summary>
    public async Task<bool> StoredAsync(Record record)
    {
        await CommittedAsync(record.Sequence);
        return record.Stored;
    }

    /// <summary>Waits until everything queued so far is committed or given up on.</summary>
    public Task FlushAsync()
    {
        long target;
        lock (_sequenceLock) target = _queued;
        return CommittedAsync(target);
    }

    /// <summary>Takes no more records, commits what is queued and stops.</summary>
    public async ValueTask DisposeAsync()
    {
        Interlocked.CompareExchange(ref _stoppingSince, Stopwatch.GetTimestamp(), 0);
        _budget.Close();
        _channel.Writer.TryComplete();
        await _done.Task;
    }

    /// <summary>Queues the record under the next sequence number, which is taken only when there was room.</summary>
    private bool TryWriteStamped(Record record)
    {
        record.Sequence = _queued + 1;
        if (!_channel.Writer.TryWrite(record)) return false;
        _queued++;
        return true;
    }

    private async Task CommittedAsync(long sequence)
    {
        while (true)
        {
            Task wait;
            lock (_sequenceLock)
            {
                if (Volatile.Read(ref _committed) >= sequence || _done.Task.IsCompleted) return;
                wait = _batchDone.Task;
            }
            await Task.WhenAny(wait, _done.Task);
        }
    }

    private void Run()
    {
        var batch = new List<Record>(MaxBatch);
        var reader = _channel.Reader;
        try
        {
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (batch.Count < MaxBatch && reader.TryRead(out var record)) batch.Add(record);
                Volatile.Write(ref _oldestInFlight, batch[0]);
                Commit(batch);
                _budget.Return(batch.Sum(r => r.Size));
                TaskCompletionSource finished;
                lock (_sequenceLock)
                {
                    Volatile.Write(ref _committed, batch[^1].Sequence);
                    Volatile.Write(ref _oldestInFlight, null);
                    finished = _batchDone;
                    _batchDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                }
                finished.SetResult();
                batch.Clear();
            }
        }
        catch (Exception e)
        {
            _log.LogCritical(e, "The record writer stopped");
        }
        finally
        {
            _done.TrySetResult();
        }
    }

    private void Commit(List<Record> batch)
    {
        var delay = TimeSpan.FromMilliseconds(50);
        while (true)
        {
            var clock = Stopwatch.StartNew();
            try
            {
                var stored = _store.Write(batch);
                _stats.Committed(stored, batch.Count - stored, clock.Elapsed);
                foreach (var record in batch) record.Stored = true;
                return;
            }
            catch (Exception e) when (_store.IsTransient(e) && !GivingUp())
            {
                _log.LogWarning("A batch of {Count} records waits for the store: {Message}", batch.Count, e.Message);
                Thread.Sleep(delay);
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, TimeSpan.FromSeconds(2).Ticks));
            }
            catch (Exception e)
            {
                _log.LogError(e, "A batch of {Count} records failed; storing them one by one", batch.Count);
                break;
            }
        }
        foreach (var record in batch)
        {
            try
            {
                var clock = Stopwatch.StartNew();
                var stored = _store.Write([record]);
                _stats.Committed(stored, 1 - stored, clock.Elapsed);
                record.Stored = true;
            }
            catch (Exception e)
            {
                _stats.CountDropped(DropReason.NotStored);
                _log.LogError("A record was not stored: {Message}", e.Message);
            }
        }
    }

    private bool GivingUp()
    {
        var since = Interlocked.Read(ref _stoppingSince);
        return since != 0 && Stopwatch.GetElapsedTime(since) > GiveUpWhenStopping;
    }
}
