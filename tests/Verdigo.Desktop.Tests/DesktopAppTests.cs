namespace Verdigo.Desktop.Tests;

public sealed class DesktopAppTests
{
    [Fact]
    public void BadOption_StopsWithExitCode2AndAMessage()
    {
        var r = DesktopProcess.Run(["--frames", "none"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--frames needs a whole number above 0, not 'none'.", r.StdErr);
        Assert.Contains("usage:", r.StdErr);
    }

    [Fact]
    public void BadScriptLine_StopsWithExitCode2()
    {
        using var dir = new TempDir();
        File.WriteAllLines(dir.File("in.txt"), ["0.5 down 0.5 0.5", "0.7 jump"]);
        var r = DesktopProcess.Run(["--headless", "--frames", "10", "--input", dir.File("in.txt"), "--data-dir", dir.Path]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("in.txt:2: expected 'down', 'move', 'up', 'tap' or 'key', not 'jump'.", r.StdErr);
    }

    [Fact]
    public void ATapOnANameNothingOnScreenBears_StopsWithExitCode2AndSaysSo()
    {
        using var dir = new TempDir();
        File.WriteAllLines(dir.File("in.txt"), ["4.5 tap @tapSettings", "5 tap @tapNowhere"]);
        var r = DesktopProcess.Run(["--headless", "--seconds", "6", "--input", dir.File("in.txt"), "--data-dir", dir.Path]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("in.txt:2: tap @tapNowhere: nothing on screen is named 'tapNowhere' at 5 s.", r.StdErr);
        Assert.Contains("[Log] Bootstrap Complete", r.StdOut);
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(true, "/inside")]
    [InlineData(false, "")]
    [InlineData(false, "/inside")]
    public void ADataFolderThatIsAFile_OrCannotBeMade_StopsWithExitCode2(bool headless, string under)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("taken"), "a file, not a folder");
        var dataDir = dir.File("taken") + under;
        string[] args = headless ? ["--headless", "--frames", "10", "--data-dir", dataDir] : ["--frames", "10", "--data-dir", dataDir];
        var r = DesktopProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("verdigo: The data folder '" + dataDir + "' cannot be used: ", r.StdErr);
        Assert.DoesNotContain("usage:", r.StdErr);
        Assert.DoesNotContain("   at ", r.StdErr);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_PrintsTheOptions_AndExitsWith0(string flag)
    {
        var r = DesktopProcess.Run([flag, "--frames", "none"]);
        Assert.Equal(0, r.ExitCode);
        Assert.StartsWith("usage:", r.StdOut);
        foreach (var option in new[] { "--headless", "--input FILE", "--data-dir DIR", "--level N", "--help, -h" }) Assert.Contains(option, r.StdOut);
        Assert.Empty(r.StdErr);
    }

    [Theory]
    [InlineData(null, "2", "^result level=3 outcome=none time=0\\.00 attempts=0$")]
    [InlineData("1 down 0.5 0.5\n1.05 up", "4", "^result level=3 outcome=playing time=4\\.00 attempts=1$")]
    // Level 3 without a turn: the swing soon hits an obstacle, and the collision panel waits.
    [InlineData("1 down 0.5 0.5\n1.05 up", "40", "^result level=3 outcome=loss time=([2-9]|[1-3][0-9])\\.[0-9]{2} attempts=1$")]
    public void AHeadlessRun_EndsWithALineOnHowItEnded(string? script, string seconds, string last)
    {
        using var dir = new TempDir();
        var args = new List<string> { "--headless", "--level", "3", "--seconds", seconds, "--data-dir", dir.File("data") };
        if (script is not null)
        {
            File.WriteAllText(dir.File("in.txt"), script);
            args.AddRange(["--input", dir.File("in.txt")]);
        }
        var r = DesktopProcess.Run(args);
        Assert.Equal(0, r.ExitCode);
        Assert.Matches(last, r.StdOut.TrimEnd().Split('\n')[^1].TrimEnd());
    }

    [Fact]
    public void AWonRun_SaysSo_AtTheEndOfTheWinsFrame_AndAtTheEnd_WithTheNextLevelStored()
    {
        using var dir = new TempDir();
        var solution = Path.Combine(AppContext.BaseDirectory, "content", "levels", "6.solution");
        var r = DesktopProcess.Run(["--headless", "--level", "6", "--input", solution, "--seconds", "60", "--data-dir", dir.Path]);
        Assert.Equal(0, r.ExitCode);
        var lines = r.StdOut.TrimEnd().Split('\n').Select(l => l.TrimEnd()).ToList();
        Assert.Matches("^result level=7 outcome=win time=[0-9]+\\.[0-9]{2} attempts=1$", lines[^1]);
        // The same time in both: the frame of the win.
        var won = Assert.Single(lines, l => l.StartsWith("won ", StringComparison.Ordinal));
        Assert.Equal("won level=6 time=" + lines[^1].Split("time=")[1].Split(' ')[0], won);
    }

    [Fact]
    public void Headless_RunsGameTimeAndPrintsTheLog()
    {
        using var dir = new TempDir();
        File.WriteAllLines(dir.File("in.txt"), ["0.5 down 0.25 0.5", "1.0 up"]);
        var r = DesktopProcess.Run(["--headless", "--seconds", "5", "--data-dir", dir.Path, "--input", dir.File("in.txt")]);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("[Log] Bootstrap Complete", r.StdOut.Split('\n').Select(l => l.TrimEnd()));
    }
}
