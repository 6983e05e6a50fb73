namespace Verdigo;

/// <summary>Masks applied on top of the loaded tables at the end of start-up.</summary>
public static partial class TypeDataLoader
{
    public const string BucketsTableName = "bucket_test_buckets";

    /// <summary>Applies the masks of this run: the player's bucket-test bucket.</summary>
    public static void ApplyMasks() => ApplyBucketMask();

    /// <summary>Applies the "type_overrides" of the player's bucket, when the player is in one.</summary>
    public static void ApplyBucketMask() => ApplyBucketMask(PlayerBucket());

    /// <summary>Applies the "type_overrides" of bucket <paramref name="bucket"/>; 0 is no bucket.</summary>
    public static void ApplyBucketMask(int bucket)
    {
        if (bucket == 0) return;
        var row = TypeSelect.Select(BucketsTableName, bucket);
        if (row is null) return;
        ApplyMask(row.get<OrderedDictionary<string, object?>>("type_overrides"));
    }

    /// <summary>
    /// Applies a mask object: table name → (row key → (column → value)). Entries for tables that are not
    /// registered, and entries that are not objects, are skipped.
    /// </summary>
    public static void ApplyMask(OrderedDictionary<string, object?>? mask)
    {
        if (mask is null) return;
        foreach (var (tableName, tableMask) in mask)
        {
            if (tableMask is OrderedDictionary<string, object?> rows && TypeSelect.Exists(tableName))
            {
                TypeSelect.Select(tableName)!.applyMask(rows);
            }
        }
    }

    /// <summary>The player's "bucket" cell; 0 without a player.</summary>
    private static int PlayerBucket() => Game.Me?.get<int>(BucketTests.BucketColumn) ?? 0;
}
