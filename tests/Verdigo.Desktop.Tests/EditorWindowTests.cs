namespace Verdigo.Desktop.Tests;

/// <summary>The level editor in the real window, driven by named taps as a designer's clicks.</summary>
public sealed class EditorWindowTests
{
    [Fact]
    public void TheEditButtonOpensTheEditor_APaletteKindIsAdded_AndSaveWritesTheLevelFile()
    {
        using var dir = new TempDir();
        var png = dir.File("editor.png");
        File.WriteAllLines(dir.File("edit.txt"), ["4.5 tap @tapToEdit", "5 tap @tapSkipTour", "5.5 tap @tapSim", "6 tap @Chicklet5", "6.5 tap @tapSave"]);
        var r = DesktopProcess.Run(["--authoring", "--seconds", "7", "--input", dir.File("edit.txt"), "--draw-from", "6", "--no-shadows", "--no-fog", "--screenshot", png, "--data-dir", dir.Path], needsDisplay: true);
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ": " + r.StdErr + r.StdOut);

        var saved = Path.Combine(dir.Path, "Resources", "levels", "1.json");
        Assert.True(File.Exists(saved), "Save writes level 1 into the data folder's Resources");
        var level = LevelFile.Parse(File.ReadAllText(saved), out var error);
        Assert.Null(error);
        var types = level!.obstacles.Select(o => LevelFile.TryReadObstacle(o, out var d, out _) ? d.typeId : -1).ToList();
        Assert.Contains(5, types);
        Assert.Equal(1, types.Count(t => t == 1));
        Assert.Contains("Level 1 saved to " + saved, r.StdOut);

        // The palette along the bottom draws its miniatures: light cards with dark models on them.
        var pixels = Png.Read(png);
        var cards = pixels.Count((x, y, c) => y > 760 && y < 880 && c.R > 225 && c.G > 225 && c.B > 225);
        var models = pixels.Count((x, y, c) => y > 760 && y < 840 && c.R < 90 && c.G < 90 && c.B < 110);
        Assert.True(cards > 5000, "palette cards: " + cards + " light pixels");
        Assert.True(models > 300, "miniatures on the cards: " + models + " dark pixels");
    }

    [Fact]
    public void Check_RunsTheLevelCheckerOnTheSavedLevel_WhileTheGameRunsOn_AndWritesTheSolutionBesideIt()
    {
        using var dir = new TempDir();
        File.WriteAllLines(dir.File("check.txt"), ["4.5 tap @tapToEdit", "5 tap @tapSkipTour", "5.5 tap @tapCheck", "6 tap @tapCheck"]);
        // The run ends in the frame that logs the verdict; the frames until then are drawn (small and plain), so the
        // game's clock goes at the frame rate while the checker runs. The seconds only bound a check that never ends.
        var r = DesktopProcess.Run(["--authoring", "--seconds", "3600", "--until-line", "Level 1 check: ", "--input", dir.File("check.txt"), "--draw-from", "6",
            "--size", "270x480", "--no-shadows", "--no-fog", "--data-dir", dir.Path], needsDisplay: true, timeoutSeconds: 600);
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ": " + r.StdErr);
        Assert.Single(r.StdOut.Split('\n'), l => l.Contains("Checking level 1 in ", StringComparison.Ordinal));
        Assert.True(r.StdOut.Contains("Level 1 check: winnable, margin ", StringComparison.Ordinal), "no winnable verdict; the check's lines:\n" +
            string.Join("\n", r.StdOut.Split('\n').Where(l => l.Contains("check", StringComparison.OrdinalIgnoreCase))));
        var levels = Path.Combine(dir.Path, "Resources", "levels");
        Assert.True(File.Exists(Path.Combine(levels, "1.solution")), "the solution lies beside the saved level");
    }
}
