using System.Data.Common;
using Verdigo.Backend.Dashboard;

namespace Verdigo.Backend.Tests.Storage;

/// <summary>
/// A real SQLite store with faults put in front of its commits: the next few fail with an error the store itself
/// calls transient, and a commit can be held (once past the faults) until the test lets it go, so that the records queued meanwhile
/// make up the next batch.
/// </summary>
public sealed class FaultyStore(string path) : IRecordStore
{
    private readonly SqliteRecordStore _store = new(path);
    private readonly SemaphoreSlim _held = new(0);
    private TaskCompletionSource _holding = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _transientFaults;
    private bool _hold;

    /// <summary>The size of every batch the writer handed over, failed or not, in order.</summary>
    public List<int> Attempts { get; } = [];

    /// <summary>The next <paramref name="count"/> commits fail with "database is locked".</summary>
    public void FailNext(int count) => Volatile.Write(ref _transientFaults, count);

    /// <summary>Holds the next commit until <see cref="Release"/>; completes once the writer is held there.</summary>
    public Task HoldNext()
    {
        var holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _holding, holding);
        Volatile.Write(ref _hold, true);
        return holding.Task;
    }

    public void Release() => _held.Release();

    public string Description => _store.Description;

    public SqlDialect Dialect => _store.Dialect;

    public int Write(IReadOnlyList<Record> batch)
    {
        lock (Attempts) Attempts.Add(batch.Count);
        if (Interlocked.Decrement(ref _transientFaults) >= 0) throw new Microsoft.Data.Sqlite.SqliteException("database is locked", 5);
        if (Volatile.Read(ref _hold))
        {
            Volatile.Write(ref _hold, false);
            Volatile.Read(ref _holding).SetResult();
            _held.Wait();
        }
        return _store.Write(batch);
    }

    public bool IsTransient(Exception error) => _store.IsTransient(error);

    public void DropOlderThan(int days, double now) => _store.DropOlderThan(days, now);

    public DbConnection CreateReader() => _store.CreateReader();

    public void Dispose()
    {
        _store.Dispose();
        _held.Dispose();
    }
}
