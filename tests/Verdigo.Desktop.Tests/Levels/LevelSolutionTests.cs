using Verdigo.Engine;

namespace Verdigo.Desktop.Tests;

/// <summary>The shipped levels as a set: numbered without gaps, and after the last one the end of content.</summary>
[Collection("Engine")]
public sealed class LevelSolutionTests
{
    /// <summary>The levels the shipped build brings, and so the least the content may hold.</summary>
    private const int ShippedLevels = 60;

    public static string LevelsDir => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var n in LevelChecker.Numbers(LevelsDir)) data.Add(n);
        return data;
    }

    [Fact]
    public void TheLevelsShip_NumberedFromOneWithoutGaps()
    {
        var numbers = LevelChecker.Numbers(LevelsDir);
        Assert.True(numbers.Count >= ShippedLevels, "expected at least " + ShippedLevels + " levels, found " + numbers.Count);
        Assert.Equal(Enumerable.Range(1, numbers.Count), numbers);
    }

    [Fact]
    public void TheDesktopApp_WinsTheLastLevelWithItsSolution_AndTheNextStartShowsTheEndOfContent()
    {
        using var dir = new TempDir();
        var level = LevelChecker.Numbers(LevelsDir).Max();
        var file = Path.Combine(LevelsDir, LevelVariant.Default.SolutionFile(level));
        var r = DesktopProcess.Run(["--headless", "--level", level.ToString(), "--bucket", "0", "--input", file, "--seconds", "100", "--data-dir", dir.Path]);
        Assert.Equal(0, r.ExitCode);

        // The profile the app left behind has moved on past the last level: there is nothing more to play.
        using var host = GameScene.Headless(App.HostOptions(DesktopOptions.Parse(["--headless", "--data-dir", dir.Path]), consoleLog: false));
        Assert.Equal(level + 1, Game.Me!.level);
        Assert.True(host.StepUntil(() => Game.Get<MainManager>()!.state is MainManager.StateEndOfContent, 8), "the end of content after the last level");
        Assert.Null(Game.Get<PlayerManager>()!.swing);
    }
}
