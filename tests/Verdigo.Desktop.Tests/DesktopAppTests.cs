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

    [Theory]
    [InlineData("0.7 jump", "in.txt:2: expected 'down', 'move', 'up', 'tap' or 'key', not 'jump'.")]
    [InlineData("0.7 jump{long}", "in.txt:2: expected 'down', 'move', 'up', 'tap' or 'key', not 'jump{cut36}... (100004 characters)'.")]
    [InlineData("0.7 down 0.5 0.5 {long}", "in.txt:2: 'down' takes x and y only, not '{cut40}... (100000 characters)' after them.")]
    public void BadScriptLine_StopsWithExitCode2_WithItsMessageAndLineAlone(string line, string message)
    {
        using var dir = new TempDir();
        File.WriteAllLines(dir.File("in.txt"), ["0.5 down 0.5 0.5", line.Replace("{long}", new string('x', 100_000))]);
        var r = DesktopProcess.Run(["--headless", "--frames", "10", "--input", dir.File("in.txt"), "--data-dir", dir.Path]);
        Assert.Equal(2, r.ExitCode);
        // The message names the file and line, quotes at most the start of a bad token, and is all that is said.
        var expected = message.Replace("{cut36}", new string('x', 36)).Replace("{cut40}", new string('x', 40));
        Assert.Equal("verdigo: " + dir.File(expected), r.StdErr.Trim());
    }

    [Fact]
    public void AScript_TypesALevelNumberIntoTheEditorsLoadDialog_AndEnterLoadsIt()
    {
        using var dir = new TempDir();
        File.WriteAllLines(dir.File("in.txt"), ["2 tap @tapToEdit", "3 tap @tapSkipTour", "3.5 tap @tapLoad", "4 key 1", "4.2 key 2", "4.4 key Enter"]);
        var r = DesktopProcess.Run(["--headless", "--authoring", "--level", "2", "--seconds", "5", "--input", dir.File("in.txt"), "--data-dir", dir.Path]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.StartsWith("result level=12 ", r.StdOut.TrimEnd().Split('\n')[^1]);
    }

    [Theory]
    [InlineData(false, "--level", "61", "verdigo: --level 61: there is no such level (the levels run from 1 to 60; --authoring makes a new one).")]
    [InlineData(true, "--level", "10000", "verdigo: --level 10000: there is no such level (the levels run from 1 to 60; --authoring makes a new one).")]
    [InlineData(false, "--bucket", "7", "verdigo: --bucket 7: there is no such bucket (the type data has 1, 2; 0 plays in no test).")]
    public void ALevelOrBucketThatDoesNotExist_IsRefusedWithExitCode2(bool headless, string option, string value, string message)
    {
        using var dir = new TempDir();
        string[] args = headless ? ["--headless", "--frames", "10", option, value, "--data-dir", dir.Path] : ["--frames", "10", option, value, "--data-dir", dir.Path];
        var r = DesktopProcess.Run(args, needsDisplay: !headless);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal(message, r.StdErr.Trim());
        Assert.DoesNotContain("Bootstrap Complete", r.StdOut);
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
        foreach (var option in new[] { "--headless", "--input FILE", "--data-dir DIR", "--level N", "--draw-from S", "--until-line TEXT", "--help, -h", "<seconds> key <Key>", "'<seconds> down|move <id> <x> <y>', '<seconds> up <id>'", "BackQuote" })
            Assert.Contains(option, r.StdOut);
        Assert.Empty(r.StdErr);
    }

    [Fact]
    public void UntilLine_EndsTheRunInTheFrameThatLogsTheLine()
    {
        // Without it the script's tap at 5 s starts the level; the rewarded advert is ready before that, and the run ends there.
        using var dir = new TempDir();
        File.WriteAllLines(dir.File("in.txt"), ["5 down 0.5 0.5", "5.05 up"]);
        var r = DesktopProcess.Run(["--headless", "--level", "3", "--input", dir.File("in.txt"), "--seconds", "600", "--until-line", "rewardedVideo Ready", "--data-dir", dir.Path]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var lines = r.StdOut.TrimEnd().Split('\n');
        Assert.Equal("result level=3 outcome=none time=0.00 attempts=0", lines[^1]);
        Assert.Equal("[Log] Video Ad Content State Changed: rewardedVideo Ready", lines[^2]);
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
