using System.Data.Common;
using System.Globalization;

namespace Verdigo.Backend;

/// <summary>
/// Brings a database to the newest schema: the table "schema_version" lists the steps applied, and each missing
/// step runs in a transaction of its own that also records it, so a step either happened and is recorded or
/// neither. A database made before there was a version table holds none and gets every step; the first steps are
/// written so that they find today's tables already there.
/// </summary>
public static class SchemaMigrations
{
    public const string VersionTable = "schema_version";

    /// <summary>Applies the steps of <paramref name="migrations"/> that the database lacks; returns the versions applied.</summary>
    /// <param name="beforeEach">Runs first in each step's transaction (PostgreSQL takes a lock there, so two processes never race).</param>
    public static List<int> Run(DbConnection connection, IReadOnlyList<Migration> migrations, Action<DbConnection, DbTransaction>? beforeEach = null)
    {
        using (var create = connection.BeginTransaction())
        {
            beforeEach?.Invoke(connection, create);
            Migration.Execute(connection, create,
                "CREATE TABLE IF NOT EXISTS " + VersionTable + " (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied DOUBLE PRECISION NOT NULL)");
            create.Commit();
        }
        var applied = new List<int>();
        foreach (var migration in migrations.OrderBy(m => m.Version))
        {
            using var transaction = connection.BeginTransaction();
            beforeEach?.Invoke(connection, transaction);
            if (Applied(connection, transaction).Contains(migration.Version))
            {
                transaction.Rollback();
                continue;
            }
            migration.Apply(connection, transaction);
            using (var record = connection.CreateCommand())
            {
                record.Transaction = transaction;
                record.CommandText = "INSERT INTO " + VersionTable + " (version, description, applied) VALUES (" +
                    migration.Version.ToString(CultureInfo.InvariantCulture) + ", @description, @applied)";
                var description = record.CreateParameter();
                description.ParameterName = "@description";
                description.Value = migration.Description;
                record.Parameters.Add(description);
                var time = record.CreateParameter();
                time.ParameterName = "@applied";
                time.Value = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
                record.Parameters.Add(time);
                record.ExecuteNonQuery();
            }
            transaction.Commit();
            applied.Add(migration.Version);
        }
        return applied;
    }

    /// <summary>The versions a database has, ascending.</summary>
    public static List<int> Applied(DbConnection connection, DbTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT version FROM " + VersionTable + " ORDER BY version";
        using var reader = command.ExecuteReader();
        var versions = new List<int>();
        while (reader.Read()) versions.Add(Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture));
        return versions;
    }
}
