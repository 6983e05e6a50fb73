using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Writes store files on a thread of its own, so that no frame waits on a disk. The main thread hands over an
/// object's JSON; here it is encoded (Base64, signature) and replaced on disk whole or not at all. Writes run in
/// the order they were handed over; a payload still waiting is replaced by a newer one for the same file, so an
/// older payload never lands after a newer one. <see cref="Drain"/> waits until everything handed over is written.
/// <para><see cref="EnqueueWritten"/> is for what a kill must not take (a win): the caller's thread puts the file
/// into a temporary of its own at once, microseconds of work, and only the flush and the rename are left here.
/// Each write is numbered when handed over, and its temporary carries the number, so that at the next start the
/// newest complete temporary a killed process left can be told from older ones (<see cref="TabuloObject"/>).</para>
/// </summary>
internal sealed class TabuloWriter
{
    // A plain object: the writer waits and wakes on it with Monitor.
    private readonly object _lock = new();
    private readonly List<Job> _queue = new(8);
    private readonly Stack<byte[]> _freeBuffers = new(4);
    private readonly List<(TabuloObject Owner, string Message)> _failures = new(2);
    private readonly TabuloEnvelope _envelope = new();
    private readonly TabuloEnvelope _callerEnvelope = new();

    // Held while a temporary is made and filled, by this thread or a caller's: so a later-numbered temporary of a
    // file is never filled before an earlier one, and its time stamp is never the older.
    private readonly Lock _temporaries = new();
    private Thread? _thread;
    private bool _busy;

    /// <summary>Called on the writer's thread after a failed write; the owner learns of it on the main thread.</summary>
    internal Action? FailureRaised { get; set; }

    /// <summary>Payloads handed over since the process started.</summary>
    public long handedOver { get; private set; }

    /// <summary>Takes <paramref name="json"/>'s bytes for <paramref name="path"/>; the caller may reuse its buffer at once.</summary>
    public void Enqueue(TabuloObject owner, string path, ReadOnlySpan<byte> json)
    {
        lock (_lock)
        {
            var buffer = RentLocked(json.Length);
            json.CopyTo(buffer);
            var job = new Job(owner, path, buffer, json.Length, AtomicFile.NextNumber(), null);
            handedOver++;
            var waiting = -1;
            for (var i = 0; i < _queue.Count; i++)
            {
                if (string.Equals(_queue[i].Path, path, StringComparison.Ordinal)) waiting = i;
            }
            // A written temporary is never replaced: it is flushed and renamed in its turn.
            if (waiting >= 0 && _queue[waiting].Written is null)
            {
                _freeBuffers.Push(_queue[waiting].Buffer!);
                _queue[waiting] = job;
            }
            else
            {
                _queue.Add(job);
            }
            StartLocked();
        }
    }

    // Buffers made at start: a payload in writing and one waiting, each as large as a profile grows in a long game.
    private const int StartBuffers = 2;
    private const int StartBufferBytes = 16 * 1024;

    /// <summary>
    /// Starts the writer's thread and makes its first buffers ahead of the first save, so that the frame of that
    /// save makes neither.
    /// </summary>
    public void Start()
    {
        lock (_lock)
        {
            StartLocked();
            while (_freeBuffers.Count < StartBuffers) _freeBuffers.Push(new byte[StartBufferBytes]);
        }
    }

    /// <summary>
    /// Puts the file for <paramref name="json"/> into a temporary beside <paramref name="path"/> now, on the caller's
    /// thread, and leaves its flush and rename to the writer. A payload of the same file still waiting is older and
    /// is dropped. Should the temporary fail, the payload is handed over as by <see cref="Enqueue"/>.
    /// </summary>
    public void EnqueueWritten(TabuloObject owner, string path, ReadOnlySpan<byte> json)
    {
        AtomicFile.PendingWrite written;
        try
        {
            var file = _callerEnvelope.Build(json);
            lock (_temporaries) written = AtomicFile.Begin(path, file, AtomicFile.NextNumber());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Enqueue(owner, path, json);
            return;
        }
        lock (_lock)
        {
            handedOver++;
            for (var i = _queue.Count - 1; i >= 0; i--)
            {
                if (!string.Equals(_queue[i].Path, path, StringComparison.Ordinal) || _queue[i].Written is not null) continue;
                _freeBuffers.Push(_queue[i].Buffer!);
                _queue.RemoveAt(i);
            }
            _queue.Add(new Job(owner, path, null, 0, 0, written));
            StartLocked();
        }
    }

    private void StartLocked()
    {
        if (_thread is null)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "Store writer" };
            _thread.Start();
        }
        Monitor.PulseAll(_lock);
    }

    /// <summary>Waits until every payload handed over so far is on disk (or has failed).</summary>
    public void Drain()
    {
        lock (_lock)
        {
            while (_queue.Count > 0 || _busy) Monitor.Wait(_lock);
        }
    }

    /// <summary>The writes that failed since the last call, oldest first.</summary>
    public void TakeFailures(List<(TabuloObject Owner, string Message)> into)
    {
        lock (_lock)
        {
            into.AddRange(_failures);
            _failures.Clear();
        }
    }

    private void Run()
    {
        while (true)
        {
            Job job;
            lock (_lock)
            {
                _busy = false;
                Monitor.PulseAll(_lock);
                while (_queue.Count == 0) Monitor.Wait(_lock);
                job = _queue[0];
                _queue.RemoveAt(0);
                _busy = true;
            }
            string? failure = null;
            try
            {
                if (job.Written is { } written)
                {
                    written.Complete();
                }
                else if (TabuloObject.WriteFile is { } replaced)
                {
                    replaced(job.Path, _envelope.Build(job.Buffer.AsSpan(0, job.Length)));
                }
                else
                {
                    AtomicFile.PendingWrite pending;
                    lock (_temporaries) pending = AtomicFile.Begin(job.Path, _envelope.Build(job.Buffer.AsSpan(0, job.Length)), job.Number);
                    pending.Complete();
                }
            }
            catch (Exception e)
            {
                failure = "Cannot write " + job.Path + ": " + e.Message;
            }
            lock (_lock)
            {
                if (job.Buffer is not null) _freeBuffers.Push(job.Buffer);
                if (failure is not null) _failures.Add((job.Owner, failure));
            }
            if (failure is not null) FailureRaised?.Invoke();
        }
    }

    private byte[] RentLocked(int length)
    {
        // Payloads of one game are much alike in size, so a few buffers serve every save once they have grown.
        while (_freeBuffers.TryPop(out var free))
        {
            if (free.Length >= length) return free;
        }
        return new byte[Math.Max(length, 4096) * 5 / 4];
    }

    /// <summary>A payload to encode and write under its number, or (<see cref="Written"/>) a temporary to complete.</summary>
    private readonly record struct Job(TabuloObject Owner, string Path, byte[]? Buffer, int Length, long Number, AtomicFile.PendingWrite? Written);
}
