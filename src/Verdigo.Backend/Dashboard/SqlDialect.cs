namespace Verdigo.Backend.Dashboard;

/// <summary>The SQL flavours the stores speak; the dashboard's queries differ only where these do.</summary>
public enum SqlDialect
{
    Sqlite,
    PostgreSql,
}
