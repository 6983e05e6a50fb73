using System.Data.Common;

namespace Verdigo.Backend;

/// <summary>One numbered step of a store's schema; it runs once, inside a transaction, and its number is then recorded.</summary>
/// <param name="Version">The step's number: steps run in ascending order, each after the one before it.</param>
/// <param name="Description">What the step does, kept in the schema version table.</param>
/// <param name="Apply">Changes the schema (and moves data) on the open connection, inside the transaction given.</param>
public sealed record Migration(int Version, string Description, Action<DbConnection, DbTransaction> Apply)
{
    /// <summary>A step that is one SQL text.</summary>
    public static Migration Sql(int version, string description, string sql) =>
        new(version, description, (connection, transaction) => Execute(connection, transaction, sql));

    public static void Execute(DbConnection connection, DbTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.CommandTimeout = 0;
        command.ExecuteNonQuery();
    }
}
