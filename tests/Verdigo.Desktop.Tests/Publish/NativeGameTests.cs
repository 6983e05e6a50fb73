using System.Text.RegularExpressions;

namespace Verdigo.Desktop.Tests;

/// <summary>
/// The game as a player gets it: the natively compiled program of the publish command, with no trim or AOT
/// warning, plays as the JIT build does, headless, in its level checker's child processes and in a window.
/// </summary>
public sealed class NativeGameTests(NativePublish publish) : IClassFixture<NativePublish>
{
    [Fact]
    public void ThePublish_IsANativeProgram_WithoutTrimOrAotWarnings()
    {
        var warnings = Regex.Matches(publish.Log, @"warning (IL\d+|NETSDK\d+)[^\r\n]*").Select(m => m.Value).ToList();
        Assert.True(warnings.Count == 0, "the publish warned:\n" + string.Join("\n", warnings));
        // An ELF executable with no assembly of the game beside it: the code is compiled in.
        Assert.Equal("\u007fELF"u8.ToArray(), File.ReadAllBytes(publish.Program)[..4]);
        Assert.False(File.Exists(Path.Combine(publish.Folder, "Verdigo.Game.dll")), "the game's assembly is compiled into the program");
    }

    [Fact]
    public void TheNativeGame_PlaysALevelsSolutionToAWin_LineForLineAsTheJitBuild()
    {
        using var dir = new TempDir();
        var solution = Path.Combine(publish.Folder, "content", "levels", "30.solution");
        string[] Args(string data) => ["--headless", "--level", "30", "--bucket", "0", "--input", solution, "--seconds", "40", "--data-dir", data];
        Directory.CreateDirectory(dir.File("native"));
        Directory.CreateDirectory(dir.File("jit"));
        var native = DesktopProcess.Run(Args(dir.File("native")), program: publish.Program);
        var jit = DesktopProcess.Run(Args(dir.File("jit")));
        Assert.True(native.ExitCode == 0, "exit code " + native.ExitCode + ": " + native.StdErr);
        var result = native.StdOut.TrimEnd().Split('\n')[^1];
        Assert.Matches(@"^result level=31 outcome=win time=[0-9.]+ attempts=1$", result);
        Assert.Equal(jit.StdOut, native.StdOut);
    }

    [Fact]
    public void TheNativeLevelChecker_ReplaysInChildProcessesOfItself()
    {
        var levels = Path.Combine(publish.Folder, "content", "levels");
        var r = DesktopProcess.Run(["--verify-levels", "--level", "3", "--replay", "--jobs", "2", "--levels-dir", levels], program: publish.Program);
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ": " + r.StdOut + r.StdErr);
        Assert.Contains("result: pass: 3 of 3 variants of 1 level won", r.StdOut);
    }

    [Fact]
    public void TheNativeGame_DrawsInAWindow_AsTheJitBuildDoes()
    {
        // Raylib through the native program's interop: a replayed frame of level 30 matches the JIT build's. Both
        // draw the last half second, shadows and fog included, after simulating the rest undrawn.
        using var dir = new TempDir();
        var solution = Path.Combine(publish.Folder, "content", "levels", "30.solution");
        Png Shot(string name, string? program)
        {
            var png = dir.File(name + ".png");
            var data = dir.File(name);
            Directory.CreateDirectory(data);
            var r = DesktopProcess.Run(["--level", "30", "--bucket", "0", "--input", solution, "--seconds", "7", "--draw-from", "6.5", "--size", "270x480",
                "--screenshot", png, "--data-dir", data], needsDisplay: true, program: program);
            Assert.True(r.ExitCode == 0, name + " exit code " + r.ExitCode + ": " + r.StdErr);
            return Png.Read(png);
        }
        var (native, jit) = DesktopProcess.Both(() => Shot("native", publish.Program), () => Shot("jit", null));
        Assert.Equal((270, 480), (native.Width, native.Height));
        Assert.True(native.Colors.Distinct().Count() > 50, "the native frame shows the scene");
        var differing = native.Colors.Zip(jit.Colors).Count(p => !p.First.Equals(p.Second));
        Assert.True(differing < native.Colors.Length / 100, differing + " of " + native.Colors.Length + " pixels differ from the JIT build's frame");
    }
}
