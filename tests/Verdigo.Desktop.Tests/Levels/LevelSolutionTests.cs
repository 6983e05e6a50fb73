using Verdigo.Engine;

namespace Verdigo.Desktop.Tests;

/// <summary>Every shipped level is won by the solution stored beside it, replayed as the desktop app plays it.</summary>
[Collection("Engine")]
public sealed class LevelSolutionTests
{
    /// <summary>Game time a replay may take at most: start-up, the panel and the longest level.</summary>
    private const double MaxSeconds = 70;

    private static string LevelsDir => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var n in LevelChecker.Numbers(LevelsDir)) data.Add(n);
        return data;
    }

    [Fact]
    public void AtLeastThirtyLevelsShip_NumberedFromOneWithoutGaps()
    {
        var numbers = LevelChecker.Numbers(LevelsDir);
        Assert.True(numbers.Count >= 30, "expected at least 30 levels, found " + numbers.Count);
        Assert.Equal(Enumerable.Range(1, numbers.Count), numbers);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheStoredSolution_WinsTheLevel(int level)
    {
        var file = Path.Combine(LevelsDir, level + LevelChecker.SolutionExtension);
        Assert.True(File.Exists(file), "level " + level + " has no stored solution; run --verify-levels");
        var result = LevelReplay.Run(level, InputScript.Load(file), MaxSeconds);
        Assert.True(result.Won, "the solution of level " + level + " should win it; it " +
            (result.LostAtStep is { } s ? "hit an obstacle at " + (s * Time.fixedDeltaTime).ToString("0.00") + " s" : "did not finish") +
            "; run --verify-levels --level " + level + " to find a new one");
        Assert.Equal(level + 1, result.StoredLevel);
        Assert.Equal(level, result.LevelEnd);
    }

    [Fact]
    public void TheDesktopApp_WinsALevelWithItsSolution_FromAFreshDataFolder()
    {
        using var dir = new TempDir();
        const int level = 6;
        var file = Path.Combine(LevelsDir, level + LevelChecker.SolutionExtension);
        var r = DesktopProcess.Run(["--headless", "--level", level.ToString(), "--input", file, "--seconds", "45", "--data-dir", dir.Path]);
        Assert.Equal(0, r.ExitCode);

        // The profile the app left behind has moved on past the level it won.
        using var host = GameScene.Headless(HeadlessApp.HostOptions(DesktopOptions.Parse(["--headless", "--data-dir", dir.Path]), consoleLog: false));
        Assert.Equal(level + 1, Game.Me!.level);
    }
}
