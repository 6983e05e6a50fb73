namespace Verdigo.Backend.Dashboard;

/// <summary>One bucket of a bucket test, with the counts behind each rate.</summary>
public sealed record BucketFigures(long BucketTest, long Bucket, long Players, long ActivePlayers, long Sessions,
    double? MedianFurthestLevel, long LevelStarts, long LevelEnds)
{
    public double? SessionsPerPlayer => ActivePlayers == 0 ? null : Sessions / (double)ActivePlayers;

    /// <summary>Levels won per level started.</summary>
    public double? CompletionRate => LevelStarts == 0 ? null : LevelEnds / (double)LevelStarts;
}
