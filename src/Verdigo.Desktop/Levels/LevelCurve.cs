using System.Globalization;

namespace Verdigo.Desktop;

/// <summary>
/// How steadily the levels grow harder, by the checker's margin: a level's margin is the least over its variants
/// (the tightest any player meets). The margin should fall with the level number: the rank correlation of level
/// number and margin (Spearman's, ties ranked by their mean) should be −0.9 or stronger, and no level's margin
/// should stand above the median margin of the five levels before it (of those there are, from level 2 on).
/// </summary>
internal sealed record LevelCurve(double RankCorrelation, List<(int Level, float Margin, float Median)> Outliers, int Levels)
{
    public const double Goal = -0.9;

    /// <summary>The curve over the levels whose every variant was won.</summary>
    public static LevelCurve? Of(IEnumerable<LevelChecker.Row> rows)
    {
        var margins = rows.GroupBy(r => r.Level)
            .Where(g => g.All(r => r.Found && r.Margin is not null))
            .Select(g => (Level: g.Key, Margin: g.Min(r => r.Margin!.Value)))
            .OrderBy(p => p.Level)
            .ToList();
        if (margins.Count < 3) return null;
        var outliers = new List<(int, float, float)>();
        for (var i = 1; i < margins.Count; i++)
        {
            var before = margins.Skip(Math.Max(0, i - 5)).Take(Math.Min(i, 5)).Select(p => p.Margin).ToList();
            var median = Median(before);
            if (margins[i].Margin > median) outliers.Add((margins[i].Level, margins[i].Margin, median));
        }
        return new LevelCurve(Spearman(margins.Select(p => (double)p.Level).ToList(), margins.Select(p => (double)p.Margin).ToList()), outliers, margins.Count);
    }

    public bool Steady => RankCorrelation <= Goal && Outliers.Count == 0;

    public string Describe()
    {
        var above = Outliers.Count == 0
            ? "none"
            : string.Join(", ", Outliers.Select(o => o.Level + " (" + F(o.Margin) + " > " + F(o.Median) + ")"));
        return "curve over " + Levels + " levels: rank correlation of level and margin " + RankCorrelation.ToString("0.000", CultureInfo.InvariantCulture)
            + " (goal " + Goal.ToString("0.0", CultureInfo.InvariantCulture) + " or stronger); levels above the median margin of the five before: " + above;
    }

    public static float Median(List<float> values)
    {
        var sorted = values.Order().ToList();
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2f;
    }

    /// <summary>Spearman's rank correlation: Pearson's correlation of the ranks, tied values sharing their mean rank.</summary>
    public static double Spearman(List<double> x, List<double> y)
    {
        var rx = Ranks(x);
        var ry = Ranks(y);
        var mx = rx.Average();
        var my = ry.Average();
        double sxy = 0, sxx = 0, syy = 0;
        for (var i = 0; i < rx.Length; i++)
        {
            sxy += (rx[i] - mx) * (ry[i] - my);
            sxx += (rx[i] - mx) * (rx[i] - mx);
            syy += (ry[i] - my) * (ry[i] - my);
        }
        return sxx == 0 || syy == 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }

    private static double[] Ranks(List<double> values)
    {
        var order = Enumerable.Range(0, values.Count).OrderBy(i => values[i]).ToArray();
        var ranks = new double[values.Count];
        for (var i = 0; i < order.Length;)
        {
            var j = i;
            while (j + 1 < order.Length && values[order[j + 1]] == values[order[i]]) j++;
            var mean = (i + j) / 2.0 + 1;
            for (var k = i; k <= j; k++) ranks[order[k]] = mean;
            i = j + 1;
        }
        return ranks;
    }

    private static string F(float v) => v.ToString("0.000", CultureInfo.InvariantCulture);
}
