using System.Diagnostics;
using Verdigo.Engine;

namespace Verdigo.Tests.Editor;

[Collection("Game")]
public sealed class LevelCheckTests
{
    /// <summary>A stand-in checker: a shell that prints what it is given and exits with a code.</summary>
    private static Func<int, string, ProcessStartInfo> Shell(string script) => (level, dir) =>
    {
        var info = new ProcessStartInfo("/bin/sh");
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);
        info.ArgumentList.Add("checker");
        info.ArgumentList.Add(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(dir);
        return info;
    };

    /// <summary>Runs frames, on the wall clock, until the panel's check has ended.</summary>
    private static void UntilDone(EditorPlay e)
    {
        var clock = Stopwatch.StartNew();
        while (e.area.check.running && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            e.host.Frame();
            Thread.Sleep(5);
        }
        e.host.Frame();
        Assert.False(e.area.check.running, "the check ended");
    }

    private static string CheckText(EditorPlay e) => e.area._checkText!.text;

    [Fact]
    public void Check_SavesTheLevel_ShowsProgressWhileTheGameRunsOn_ThenTheMargin_AndIgnoresASecondPress()
    {
        using var e = new EditorPlay(2);
        var marker = Path.Combine(e.host.DataDir, "started");
        // Prints the checker's table for the level it was given after a pause, once per start.
        LevelCheck.command = Shell("echo x >> '" + marker + "'; test -f \"$2/$1.json\" || exit 9; sleep 0.5; " +
            "echo 'level  variant  found  runs  margin  play s  win at s  note'; echo \"    $1  default  yes       3   0.310   20.00     21.00  (1.00 s)\"; " +
            "echo \"    $1  b1       yes       2   0.420   19.00     20.00  (1.00 s)\"; echo 'result: pass: 2 of 2 variants of 1 level won'");
        e.Tap("tapCheck");
        Assert.True(File.Exists(Path.Combine(e.host.DataDir, "Resources", "levels", "2.json")), "Check saves first");
        Assert.True(e.area.check.running);
        Assert.StartsWith("Checking level 2", CheckText(e));
        var time = Time.time;
        e.Tap("tapCheck");
        Assert.True(Time.time > time, "the game runs frames while the check runs");
        UntilDone(e);
        Assert.Equal("winnable, margin 0.31", CheckText(e));
        Assert.Equal(0.31, e.area.check.margin);
        Assert.Single(File.ReadAllLines(marker));
    }

    public static TheoryData<string, string> Endings => new()
    {
        { "echo \"    $1  default  yes  3  0.200  20.00  21.00\"; echo \"    $1  b1  no  12  -  -  -  no win\"; exit 1", "no win found" },
        { "echo 'Unhandled exception. Boom' >&2; exit 134", "The check failed (exit code 134): Unhandled exception. Boom" },
        { "exit 0", "The check failed (exit code 0)" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void ACheckThatFindsNoWin_OrCrashes_SaysSoInThePanel(string script, string shown)
    {
        using var e = new EditorPlay(2);
        LevelCheck.command = Shell(script);
        e.Tap("tapCheck");
        UntilDone(e);
        Assert.Equal(shown, CheckText(e));
    }

    [Fact]
    public void ACheckThatCannotStart_SaysSo_AndTheNextPressTriesAgain()
    {
        using var e = new EditorPlay(2);
        LevelCheck.command = (_, _) => new ProcessStartInfo(Path.Combine(e.host.DataDir, "no-such-checker"));
        e.Tap("tapCheck");
        Assert.False(e.area.check.running);
        Assert.StartsWith("The check could not start: ", CheckText(e));
        Assert.Contains(e.host.Messages(LogType.Error), m => m.StartsWith("The level check could not start", StringComparison.Ordinal));

        LevelCheck.command = null;
        e.Tap("tapCheck");
        Assert.Equal("The check cannot run here: no level checker is set up", CheckText(e));
    }

    [Theory]
    [InlineData(new[] { "level  variant  found", "    4  default  yes   2   0.120  1 2 x", "    4  b2  yes  2  0.090  1 2" }, 4, true, 0.09)]
    [InlineData(new[] { "   14  default  yes   2   0.500", "    4  default  no   9   -" }, 4, false, null)]
    [InlineData(new[] { "    4  yes   2   0.12  1 2 x" }, 4, true, 0.12)]
    public void TheVerdictIsReadFromTheLevelsRow(string[] lines, int level, bool found, double? margin)
    {
        var row = LevelCheck.ResultRow(lines, level);
        Assert.Equal((found, margin), row);
        Assert.Null(LevelCheck.ResultRow(lines, 5));
    }
}
