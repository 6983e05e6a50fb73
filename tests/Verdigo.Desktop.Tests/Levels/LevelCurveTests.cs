namespace Verdigo.Desktop.Tests;

/// <summary>The difficulty curve: the rank correlation of level and margin, and levels easier than the ones just before.</summary>
public sealed class LevelCurveTests
{
    private static List<LevelChecker.Row> Rows(params float[] margins) =>
        margins.Select((m, i) => new LevelChecker.Row(i + 1, "default", true, 3, m, 20, 25, "")).ToList();

    [Fact]
    public void AFallingMargin_IsSteady_AndARiseAboveTheMedianOfTheFiveBefore_IsAnOutlier()
    {
        var falling = LevelCurve.Of(Rows(0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f))!;
        Assert.Equal(-1.0, falling.RankCorrelation, 9);
        Assert.True(falling.Steady);

        // Level 7 at 0.65 stands above the median (0.6) of levels 2 to 6; level 3 at 0.85 above level 1 and 2's 0.85.
        var bumpy = LevelCurve.Of(Rows(0.9f, 0.8f, 0.86f, 0.6f, 0.5f, 0.4f, 0.65f, 0.1f))!;
        Assert.Equal([3, 7], bumpy.Outliers.Select(o => o.Level));
        Assert.Equal(0.6f, bumpy.Outliers[1].Median);
        Assert.False(bumpy.Steady);
        Assert.Contains("levels above the median margin of the five before: 3 (0.860 > 0.850), 7 (0.650 > 0.600)", bumpy.Describe());

        // Level 3 at the median of the two before is no outlier; a little above it, it is one, and a curve with an
        // outlier is not steady however strongly it falls (margins exact in binary, so the median is too).
        var atMedian = LevelCurve.Of(Rows(0.75f, 0.5f, 0.625f, 0.375f, 0.25f, 0.125f, 0.0625f))!;
        Assert.Empty(atMedian.Outliers);
        Assert.True(atMedian.Steady, atMedian.Describe());
        var above = LevelCurve.Of(Rows(0.75f, 0.5f, 0.6875f, 0.375f, 0.25f, 0.125f, 0.0625f))!;
        Assert.True(above.RankCorrelation <= LevelCurve.Goal, above.Describe());
        Assert.Equal([3], above.Outliers.Select(o => o.Level));
        Assert.False(above.Steady);
    }

    [Fact]
    public void TiedMargins_ShareTheirMeanRank()
    {
        // Ranks of y with the tie: 3, 1.5, 1.5 against 1, 2, 3: Pearson of those is -0.866.
        Assert.Equal(-0.866, LevelCurve.Spearman([1, 2, 3], [5, 2, 2]), 3);
        Assert.Equal(0, LevelCurve.Spearman([1, 2, 3], [4, 4, 4]));
    }

    [Fact]
    public void ALevelAVariantCouldNotWin_StaysOutOfTheCurve_AndEachLevelCountsItsTightestVariant()
    {
        var rows = Rows(0.9f, 0.8f, 0.7f, 0.6f);
        rows.Add(new LevelChecker.Row(2, "b2", true, 3, 0.2f, 20, 25, ""));
        rows.Add(new LevelChecker.Row(3, "b2", false, 10, null, null, null, "no way through"));
        var curve = LevelCurve.Of(rows)!;
        Assert.Equal(3, curve.Levels);
        // Levels 1, 2 and 4 with margins 0.9, 0.2 and 0.6: level 4 stands above the median of 0.9 and 0.2 (0.55).
        Assert.Equal([4], curve.Outliers.Select(o => o.Level));
    }
}
