using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Verdigo.Backend.Tests.Storage;

/// <summary>
/// The writer against a store that fails: a transient error is waited out with the batch kept whole, and a batch
/// the store refuses is stored record by record, so that only the record refused is lost.
/// </summary>
public sealed class RecordWriterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("verdigo-writer-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static Record Event(string name, double received = 1_767_225_600) =>
        new() { Kind = RecordKind.Event, Text = "{\"_name\":\"" + name + "\"}", Received = received, Name = name, UserId = "u", Session = 1 };

    /// <summary>
    /// Queues a first record and holds its commit, then queues <paramref name="next"/> behind it, so that they are
    /// the writer's next batch, all of them, once the first is let go.
    /// </summary>
    private static async Task<List<Record>> QueueAsOneBatchAsync(FaultyStore store, RecordWriter writer, Action whileHeld, params Record[] next)
    {
        var held = store.HoldNext();
        var first = Event("first");
        Assert.True(await writer.EnqueueAsync(first));
        await held;
        try
        {
            whileHeld();
            foreach (var record in next) Assert.True(await writer.EnqueueAsync(record));
            // Read and not committed: the batch held in the store and the records queued behind it.
            var (lagging, oldest) = writer.Lag();
            Assert.Equal(1 + next.Length, lagging);
            Assert.True(oldest > TimeSpan.Zero, "the oldest uncommitted record has an age");
            Assert.False(writer.IsDone(first), "the held record is not done");
            Assert.Equal(0, writer.Committed);
        }
        finally
        {
            store.Release();
        }
        await writer.FlushAsync();
        Assert.Equal((0L, TimeSpan.Zero), writer.Lag());
        Assert.Equal(1 + next.Length, writer.Committed);
        return [first, .. next];
    }

    private static List<string?> StoredNames(IRecordStore store)
    {
        using var reader = store.CreateReader();
        reader.Open();
        using var command = reader.CreateCommand();
        command.CommandText = "SELECT name FROM events ORDER BY id";
        using var rows = command.ExecuteReader();
        var names = new List<string?>();
        while (rows.Read()) names.Add(rows.IsDBNull(0) ? null : rows.GetString(0));
        return names;
    }

    [Fact]
    public async Task A_transient_store_error_is_retried_with_the_batch_kept_until_it_commits()
    {
        using var store = new FaultyStore(Path.Combine(_dir, "busy.db"));
        var stats = new BackendStats();
        await using var writer = new RecordWriter(store, stats, NullLogger.Instance);

        var records = await QueueAsOneBatchAsync(store, writer, () => store.FailNext(2), Event("a"), Event("b"), Event("c"));

        Assert.Equal([1, 3, 3, 3], store.Attempts);
        Assert.Equal(["first", "a", "b", "c"], StoredNames(store));
        foreach (var record in records) Assert.True(await writer.StoredAsync(record), "stored: " + record.Name);
        Assert.Equal(4, stats.RowsWritten);
        Assert.Equal(0, stats.Dropped(DropReason.NotStored));
    }

    [Fact]
    public async Task A_batch_the_store_refuses_is_stored_one_by_one_and_only_the_refused_record_is_lost()
    {
        using var store = new FaultyStore(Path.Combine(_dir, "refusing.db"));
        var stats = new BackendStats();
        await using var writer = new RecordWriter(store, stats, NullLogger.Instance);
        // "received" is NOT NULL, and SQLite takes no NaN: the database refuses this record, whatever the batch.
        var refused = Event("refused", double.NaN);

        var records = await QueueAsOneBatchAsync(store, writer, () => { }, Event("a"), refused, Event("b"), Event("c"));

        Assert.Equal([1, 4, 1, 1, 1, 1], store.Attempts);
        Assert.Equal(["first", "a", "b", "c"], StoredNames(store));
        foreach (var record in records) Assert.Equal(record != refused, await writer.StoredAsync(record));
        Assert.Equal(4, stats.RowsWritten);
        Assert.Equal(1, stats.Dropped(DropReason.NotStored));
    }

    [Fact]
    public async Task A_full_queue_makes_the_next_record_wait_counted_in_the_lag_and_a_stopped_writer_takes_no_more()
    {
        using var store = new FaultyStore(Path.Combine(_dir, "full.db"));
        var stats = new BackendStats();
        var writer = new RecordWriter(store, stats, NullLogger.Instance, capacity: 1);
        var held = store.HoldNext();
        Assert.True(await writer.EnqueueAsync(Event("first")));
        await held;
        Record second = Event("second"), third = Event("third");
        ValueTask<bool> waiting;
        try
        {
            Assert.True(await writer.EnqueueAsync(second));
            // The queue of one is full: the third waits for room, and is read but not committed all the same.
            waiting = writer.EnqueueAsync(third);
            Assert.False(waiting.IsCompleted, "the third record waits for room");
            Assert.Equal(3, writer.Lag().Records);
            Assert.True(stats.QueueBytes.Now > 0, "the queued records hold their bytes");
        }
        finally
        {
            store.Release();
        }
        Assert.True(await waiting);
        await writer.FlushAllAsync();
        Assert.Equal(["first", "second", "third"], StoredNames(store));
        Assert.Equal((0L, TimeSpan.Zero), writer.Lag());
        Assert.Equal(0, stats.QueueBytes.Now);
        Assert.Equal(3, stats.RowsWritten);

        await writer.DisposeAsync();
        Assert.False(await writer.EnqueueAsync(Event("late")), "a stopped writer takes no more records");
        Assert.Equal(["first", "second", "third"], StoredNames(store));
    }

    public enum Failure { Busy, Locked, Constraint, Corrupt, Io, Other }

    // What the writer waits out with the batch kept (a busy or locked file, a disk hiccup); anything else splits it.
    [Theory]
    [InlineData(Failure.Busy, true)]
    [InlineData(Failure.Locked, true)]
    [InlineData(Failure.Io, true)]
    [InlineData(Failure.Constraint, false)]
    [InlineData(Failure.Corrupt, false)]
    [InlineData(Failure.Other, false)]
    public void The_sqlite_store_calls_a_busy_or_locked_file_transient_and_nothing_else(Failure failure, bool transient)
    {
        using var store = new SqliteRecordStore(":memory:");
        Exception error = failure switch
        {
            Failure.Busy => new SqliteException("database is locked", 5),
            Failure.Locked => new SqliteException("database table is locked", 6),
            Failure.Constraint => new SqliteException("NOT NULL constraint failed", 19),
            Failure.Corrupt => new SqliteException("database disk image is malformed", 11),
            Failure.Io => new IOException("disk I/O error"),
            _ => new InvalidOperationException("no"),
        };
        Assert.Equal(transient, store.IsTransient(error));
    }
}
