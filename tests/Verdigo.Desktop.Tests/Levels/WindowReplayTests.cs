using System.Globalization;
using System.Text;
using Verdigo.Engine;

namespace Verdigo.Desktop.Tests;

/// <summary>
/// A stored solution replayed in the real window wins as it does headless: the window steps game time by one
/// headless frame per frame drawn, whatever the frames cost, and seeds the same random sources; frames left
/// undrawn (--draw-from) are the same frames.
/// </summary>
public sealed class WindowReplayTests
{
    [Fact]
    public void ATightLevelsSolution_WinsItInTheWindow_InTheFrameItWinsHeadless()
    {
        // The tightest solution that wins within 40 s: on the wall clock's frame times such a one loses. The half minute
        // before the win is simulated undrawn; the last second before it and the win are drawn. (That drawn frames
        // step the replay's clock and not the wall clock's is held by the test below, over a run drawn throughout.)
        var (level, margin, wonAt) = LevelChecker.Numbers(LevelSolutionTests.LevelsDir).Select(Header).Where(h => h.WonAt < 40).MinBy(h => h.Margin);
        Assert.True(margin < 0.1, "a tight level to replay; the tightest under 40 s leaves " + margin);
        using var dir = new TempDir();
        var file = Path.Combine(LevelSolutionTests.LevelsDir, LevelVariant.Default.SolutionFile(level));
        var seconds = (wonAt + 0.5).ToString("0.##", CultureInfo.InvariantCulture);
        var drawFrom = (wonAt - 1).ToString("0.##", CultureInfo.InvariantCulture);
        string[] args = ["--level", level.ToString(), "--bucket", "0", "--input", file, "--seconds", seconds];
        var (r, headless) = DesktopProcess.Both(
            () => DesktopProcess.Run([.. args, "--draw-from", drawFrom, "--size", "270x480", "--no-shadows", "--no-fog", "--data-dir", dir.File("window")], needsDisplay: true),
            () => DesktopProcess.Run(["--headless", .. args, "--data-dir", dir.File("headless")]));
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ": " + r.StdErr);
        Assert.Contains("Bucket Test is 0.0 (pinned)", r.StdOut);
        Assert.Equal(level + 1, StoredLevel(dir.File("window")));
        static string[] Ends(string output) => [.. output.Split('\n').Where(l => l.StartsWith("won ", StringComparison.Ordinal) || l.StartsWith("result ", StringComparison.Ordinal))];
        Assert.Equal(Ends(headless.StdOut), Ends(r.StdOut));
    }

    [Fact]
    public void AReplayDrawnOnlyFromAMoment_PlaysTheSameGame_AsOneDrawnThroughout()
    {
        // Level 4 with turns both ways, lost at its first obstacle a little before 10 s: the broken swing's pieces fly
        // by the physics of every step before. Drawn from 9.9 s or from the start, the log and the last frame agree, and
        // the run drawn throughout shows that a drawn frame steps the replay's clock, whatever the wall clock says.
        using var dir = new TempDir();
        var script = dir.File("turns.txt");
        File.WriteAllLines(script, ["5 down 0.5 0.5", "5.05 up", "5.6 down 0.8 0.6", "6.4 up", "7 down 0.2 0.6", "7.4 up"]);
        string[] Args(string name, params string[] extra) =>
            ["--level", "4", "--bucket", "0", "--input", script, "--seconds", "10.2", "--size", "270x480", "--no-shadows", "--no-fog",
             "--screenshot", dir.File(name + ".png"), "--data-dir", dir.File(name), .. extra];
        var ((drawn, late), headless) = DesktopProcess.Both(
            () => DesktopProcess.Both(() => DesktopProcess.Run(Args("drawn"), needsDisplay: true), () => DesktopProcess.Run(Args("late", "--draw-from", "9.9"), needsDisplay: true)),
            () => DesktopProcess.Run(["--headless", "--level", "4", "--bucket", "0", "--input", script, "--seconds", "10.2", "--data-dir", dir.File("headless")]));
        Assert.True(drawn.ExitCode == 0 && late.ExitCode == 0, "exit codes " + drawn.ExitCode + ", " + late.ExitCode + ": " + drawn.StdErr + late.StdErr);

        var result = drawn.StdOut.TrimEnd().Split('\n')[^1];
        Assert.Matches(@"^result level=4 outcome=loss time=9\.[0-9]+ attempts=1$", result);
        Assert.Equal(result, headless.StdOut.TrimEnd().Split('\n')[^1]);
        Assert.Equal(drawn.StdOut, late.StdOut);
        var (a, b) = (Png.Read(dir.File("drawn.png")), Png.Read(dir.File("late.png")));
        var differing = Enumerable.Range(0, a.Colors.Length).Count(i => !a.Colors[i].Equals(b.Colors[i]));
        Assert.True(differing == 0, "the last frame is the same picture: " + differing + " pixels differ");
    }

    /// <summary>The margin and the game time of the win that the checker wrote into a default solution's header.</summary>
    private static (int Level, double Margin, double WonAt) Header(int level)
    {
        var header = File.ReadLines(Path.Combine(LevelSolutionTests.LevelsDir, LevelVariant.Default.SolutionFile(level))).First(l => l.Contains(", won at ", StringComparison.Ordinal));
        double After(string label)
        {
            var at = header[(header.IndexOf(label, StringComparison.Ordinal) + label.Length)..];
            return double.Parse(at[..at.IndexOfAny([' ', ','])], CultureInfo.InvariantCulture);
        }
        return (level, After("margin "), After(", won at "));
    }

    /// <summary>The level in the one profile the run left in the data folder (its payload is Base64 JSON), read without the engine.</summary>
    private static long StoredLevel(string dataDir)
    {
        var file = Assert.Single(Directory.GetFiles(Path.Combine(dataDir, "User"), "*.json"));
        var signed = Json.ParseObject(File.ReadAllText(file));
        var payload = Json.ParseObject(Encoding.UTF8.GetString(Convert.FromBase64String((string)signed["d"]!)));
        var row = (OrderedDictionary<string, object?>)((OrderedDictionary<string, object?>)payload["default"]!)[""]!;
        return (long)row["level"]!;
    }
}
