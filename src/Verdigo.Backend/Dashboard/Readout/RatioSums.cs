namespace Verdigo.Backend.Dashboard;

/// <summary>
/// A ratio of two per-player counts pooled over a bucket (levels won per level started): the sums a delta-method
/// variance needs, since one player's tries are not independent of each other.
/// </summary>
public sealed record RatioSums(long Players, double Denominator, double DenominatorSquares, double Numerator, double NumeratorSquares, double Products)
{
    public double? Ratio => Denominator == 0 ? null : Numerator / Denominator;

    /// <summary>
    /// The variance of the pooled ratio over players: Σ(numerator − ratio × denominator)² / denominator², scaled by
    /// n / (n − 1); null below two players or without a try.
    /// </summary>
    public double? Variance
    {
        get
        {
            if (Players < 2 || Ratio is not double r) return null;
            var residuals = NumeratorSquares - 2 * r * Products + r * r * DenominatorSquares;
            return Math.Max(0, residuals) / (Denominator * Denominator) * Players / (Players - 1);
        }
    }
}
