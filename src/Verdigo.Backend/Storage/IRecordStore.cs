using System.Data.Common;
using Verdigo.Backend.Dashboard;

namespace Verdigo.Backend;

/// <summary>
/// Where records end up. Only the writer calls <see cref="Write"/>, from one thread, so a store needs no lock of
/// its own; <see cref="CreateReader"/> may be called from anywhere, for queries that must not wait on the writer.
/// </summary>
public interface IRecordStore : IDisposable
{
    /// <summary>What the store is, for the log: a file path or a host and database, never a password.</summary>
    string Description { get; }

    /// <summary>
    /// Commits all of <paramref name="batch"/> in one transaction, or none of it (and throws). An event or error
    /// report whose identity is stored already (a resend) is left out.
    /// </summary>
    /// <returns>How many records were stored; the rest of the batch were resends.</returns>
    int Write(IReadOnlyList<Record> batch);

    /// <summary>True for a failure that may pass by itself (a busy file, a lost server connection): worth a retry.</summary>
    bool IsTransient(Exception error);

    /// <summary>The SQL the store speaks, for queries that differ between the two.</summary>
    SqlDialect Dialect { get; }

    /// <summary>
    /// Drops the records received before the day <paramref name="days"/> days before today (UTC), on a connection
    /// of its own; the summaries keep counting them.
    /// </summary>
    void DropOlderThan(int days, double now);

    /// <summary>A new connection for reading, not yet open, the caller's to dispose; it sees every committed batch.</summary>
    DbConnection CreateReader();

    /// <summary>
    /// Opens the store <paramref name="database"/> names: a PostgreSQL connection string ("Host=...;Database=...")
    /// or URL ("postgresql://..."), else a SQLite file path or ":memory:". The schema is made if missing.
    /// </summary>
    static IRecordStore Open(string database) =>
        PostgresRecordStore.IsConnectionString(database) ? new PostgresRecordStore(database) : new SqliteRecordStore(database);
}
