using System.Data.Common;

namespace Verdigo.Backend;

/// <summary>
/// Builds the summaries of the records a database already holds, when the summary tables are first made: the
/// stored rows are read again in the order they were written, a chunk at a time, and added as the writer adds a batch.
/// </summary>
public static class SummaryBackfill
{
    private const int Chunk = 50_000;

    public static void Run(DbConnection connection, DbTransaction transaction, Action<SummaryBatch> write)
    {
        Read(connection, transaction, "SELECT id, received, name, user_id, session, time, level FROM events", r => new Record
        {
            Kind = RecordKind.Event, Text = "", Received = r.GetDouble(1), Name = Text(r, 2), UserId = Text(r, 3), Session = Long(r, 4),
            Time = Double(r, 5), Level = Long(r, 6),
        }, write);
        Read(connection, transaction, "SELECT id, received, name, user_id, session, time FROM errors", r => new Record
        {
            Kind = RecordKind.Error, Text = "", Received = r.GetDouble(1), Name = Text(r, 2), UserId = Text(r, 3), Session = Long(r, 4), Time = Double(r, 5),
        }, write);
        Read(connection, transaction, "SELECT id, received, user_id, session, time, bucket_test, bucket FROM bucket_test_joins", r => new Record
        {
            Kind = RecordKind.BucketTestJoin, Text = "", Received = r.GetDouble(1), UserId = Text(r, 2), Session = Long(r, 3), Time = Double(r, 4),
            BucketTest = Long(r, 5), Bucket = Long(r, 6),
        }, write);
    }

    private static void Read(DbConnection connection, DbTransaction transaction, string select, Func<DbDataReader, Record> read, Action<SummaryBatch> write)
    {
        long last = long.MinValue;
        while (true)
        {
            var chunk = new List<Record>(Chunk);
            using (var command = connection.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandTimeout = 0;
                command.CommandText = select + " WHERE id > @last ORDER BY id LIMIT " + Chunk;
                var parameter = command.CreateParameter();
                parameter.ParameterName = "@last";
                parameter.Value = last;
                command.Parameters.Add(parameter);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    last = reader.GetInt64(0);
                    chunk.Add(read(reader));
                }
            }
            if (chunk.Count == 0) return;
            write(SummaryBatch.Of(chunk));
            if (chunk.Count < Chunk) return;
        }
    }

    private static string? Text(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    private static long? Long(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);

    private static double? Double(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetDouble(i);
}
