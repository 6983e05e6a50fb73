using Microsoft.Data.Sqlite;

namespace Verdigo.Backend.Tests.Storage;

/// <summary>How the SQLite store opens its file: folders made, write-ahead log on, readers that cannot write.</summary>
public sealed class SqliteRecordStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("verdigo-sqlite-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_file_store_makes_its_folder_keeps_a_write_ahead_log_and_its_readers_cannot_write()
    {
        var file = Path.Combine(_dir, "not", "yet", "there.db");
        using var store = new SqliteRecordStore(file);
        Assert.Equal("SQLite " + file, store.Description);
        store.Write([new Record { Kind = RecordKind.Event, Text = "{}", Received = 1, Name = "Session" }]);

        using var reader = store.CreateReader();
        reader.Open();
        using (var mode = reader.CreateCommand())
        {
            mode.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", mode.ExecuteScalar());
        }
        using var write = reader.CreateCommand();
        write.CommandText = "DELETE FROM events";
        var refused = Assert.Throws<SqliteException>(() => write.ExecuteNonQuery());
        Assert.Equal(8, refused.SqliteErrorCode); // SQLITE_READONLY
        using var count = reader.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM events";
        Assert.Equal(1L, count.ExecuteScalar());
    }

    [Fact]
    public void An_in_memory_store_is_its_own_and_its_readers_see_its_rows()
    {
        using var first = new SqliteRecordStore(":memory:");
        using var second = new SqliteRecordStore(":memory:");
        Assert.Equal("SQLite in memory", first.Description);
        first.Write([new Record { Kind = RecordKind.Event, Text = "{}", Received = 1, Name = "Session" }]);
        foreach (var (store, rows) in new[] { (first, 1L), (second, 0L) })
        {
            using var reader = store.CreateReader();
            reader.Open();
            using var count = reader.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM events";
            Assert.Equal(rows, count.ExecuteScalar());
        }
        Assert.Empty(Directory.GetFiles(AppContext.BaseDirectory, ":memory:*"));
    }
}
