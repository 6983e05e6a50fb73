using System.Globalization;
using System.Text;
using Verdigo.Engine;

namespace Verdigo.Desktop.Tests;

/// <summary>
/// A stored solution replayed in the real window wins as it does headless: the window steps game time by one
/// headless frame per frame drawn, whatever the frames cost, and seeds the same random sources.
/// </summary>
[Collection("Replays")]
public sealed class WindowReplayTests
{
    [Fact]
    public void ATightLevelsSolution_WinsItInTheWindow()
    {
        // The tightest solution that wins within 40 s: on the wall clock's frame times such a one loses.
        var (level, margin, wonAt) = LevelChecker.Numbers(LevelSolutionTests.LevelsDir).Select(Header).Where(h => h.WonAt < 40).MinBy(h => h.Margin);
        Assert.True(margin < 0.1, "a tight level to replay; the tightest under 40 s leaves " + margin);
        using var dir = new TempDir();
        var file = Path.Combine(LevelSolutionTests.LevelsDir, LevelVariant.Default.SolutionFile(level));
        var seconds = (wonAt + 1).ToString("0.##", CultureInfo.InvariantCulture);
        var r = DesktopProcess.Run(["--level", level.ToString(), "--bucket", "0", "--input", file, "--seconds", seconds, "--data-dir", dir.Path],
            needsDisplay: true, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ": " + r.StdErr);
        Assert.Contains("Bucket Test is 0.0 (pinned)", r.StdOut);
        Assert.Equal(level + 1, StoredLevel(dir.Path));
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
