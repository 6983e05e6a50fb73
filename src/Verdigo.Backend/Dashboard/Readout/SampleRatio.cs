using MathNet.Numerics.Distributions;

namespace Verdigo.Backend.Dashboard;

/// <summary>
/// The sample-ratio-mismatch check: players per bucket against the shares the buckets' weights promise, by a
/// chi-square goodness-of-fit test. A p-value below <see cref="Threshold"/> means the split itself is broken
/// (joins lost or doubled for one bucket), and no figure of the test can be trusted.
/// </summary>
public static class SampleRatio
{
    public const double Threshold = 0.001;

    /// <summary>The chi-square statistic and its p-value; null when fewer than two buckets have weight or nobody joined.</summary>
    public static (double ChiSquare, double P)? Check(IReadOnlyList<(long Players, double Weight)> buckets)
    {
        var weighted = buckets.Where(b => b.Weight > 0).ToList();
        var total = weighted.Sum(b => b.Players);
        var weights = weighted.Sum(b => b.Weight);
        if (weighted.Count < 2 || total == 0) return null;
        var chi = 0.0;
        foreach (var (players, weight) in weighted)
        {
            var expected = total * weight / weights;
            chi += (players - expected) * (players - expected) / expected;
        }
        return (chi, 1 - ChiSquared.CDF(weighted.Count - 1, chi));
    }
}
