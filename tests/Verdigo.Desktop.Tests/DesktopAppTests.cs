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
        Assert.Contains("in.txt:2: expected 'down', 'move' or 'up', not 'jump'.", r.StdErr);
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
