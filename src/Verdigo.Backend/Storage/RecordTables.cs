namespace Verdigo.Backend;

/// <summary>The tables of what the game reports, one per stored route; the same names in every database.</summary>
public static class RecordTables
{
    public const string Events = "events";
    public const string Errors = "errors";
    public const string BucketTestJoins = "bucket_test_joins";

    /// <summary>The table that holds a kind of record.</summary>
    public static string Of(RecordKind kind) => kind switch
    {
        RecordKind.Event => Events,
        RecordKind.Error => Errors,
        _ => BucketTestJoins,
    };
}
