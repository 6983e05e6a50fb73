using MathNet.Numerics.Distributions;

namespace Verdigo.Backend.Dashboard;

/// <summary>
/// The readout's tests of a bucket against the control, each two-sided at 5 %: proportions of players by the
/// two-proportion z-test (pooled for the p-value, unpooled for the interval), means per player by Welch's t-test,
/// and a ratio pooled over players (levels won per level started) by a z-test on its delta-method variance.
/// </summary>
public static class TwoSample
{
    public const double Alpha = 0.05;

    private static readonly double Z = Normal.InvCDF(0, 1, 1 - Alpha / 2);

    /// <summary>Share <paramref name="x2"/>/<paramref name="n2"/> minus share <paramref name="x1"/>/<paramref name="n1"/>; null without players on either side.</summary>
    public static Difference? Proportions(long x1, long n1, long x2, long n2)
    {
        if (n1 == 0 || n2 == 0) return null;
        double p1 = x1 / (double)n1, p2 = x2 / (double)n2, d = p2 - p1;
        var interval = Math.Sqrt(p1 * (1 - p1) / n1 + p2 * (1 - p2) / n2);
        var pooled = (x1 + x2) / (double)(n1 + n2);
        var test = Math.Sqrt(pooled * (1 - pooled) * (1.0 / n1 + 1.0 / n2));
        return new Difference(d, d - Z * interval, d + Z * interval, NormalP(d, test));
    }

    /// <summary>Mean of <paramref name="b"/> minus mean of <paramref name="a"/> by Welch's t-test; null below two players on either side.</summary>
    public static Difference? Welch(Sums a, Sums b)
    {
        if (a.Variance is not double va || b.Variance is not double vb) return null;
        var d = b.Mean!.Value - a.Mean!.Value;
        double ea = va / a.N, eb = vb / b.N, se = Math.Sqrt(ea + eb);
        if (se == 0) return new Difference(d, d, d, d == 0 ? 1 : 0);
        // Welch–Satterthwaite degrees of freedom.
        var df = (ea + eb) * (ea + eb) / (ea * ea / (a.N - 1) + eb * eb / (b.N - 1));
        var t = StudentT.InvCDF(0, 1, df, 1 - Alpha / 2);
        var p = 2 * (1 - StudentT.CDF(0, 1, df, Math.Abs(d) / se));
        return new Difference(d, d - t * se, d + t * se, Math.Clamp(p, 0, 1));
    }

    /// <summary>Ratio of <paramref name="b"/> minus ratio of <paramref name="a"/>; null below two players or without a try on either side.</summary>
    public static Difference? Ratio(RatioSums a, RatioSums b)
    {
        if (a.Variance is not double va || b.Variance is not double vb) return null;
        var d = b.Ratio!.Value - a.Ratio!.Value;
        var se = Math.Sqrt(va + vb);
        return new Difference(d, d - Z * se, d + Z * se, NormalP(d, se));
    }

    private static double NormalP(double difference, double se) =>
        se == 0 ? (difference == 0 ? 1 : 0) : Math.Clamp(2 * (1 - Normal.CDF(0, 1, Math.Abs(difference) / se)), 0, 1);
}
