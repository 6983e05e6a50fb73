namespace Verdigo.Backend.Dashboard;

/// <summary>A per-player value over a bucket's players: how many have one, their sum and their sum of squares.</summary>
public sealed record Sums(long N, double Sum, double SumOfSquares)
{
    public double? Mean => N == 0 ? null : Sum / N;

    /// <summary>The sample variance (n − 1), or null below two players.</summary>
    public double? Variance => N < 2 ? null : Math.Max(0, (SumOfSquares - Sum * Sum / N) / (N - 1));
}
