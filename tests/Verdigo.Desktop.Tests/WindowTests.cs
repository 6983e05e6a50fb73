using Raylib_cs;

namespace Verdigo.Desktop.Tests;

/// <summary>The real window under a display (xvfb in CI): frames are drawn and the screenshot shows the scene.</summary>
// Windows share the test run's display: two at once overlap, and an overlapped window's pixels are not drawn,
// so every test that opens one runs in the one sequential collection.
[Collection("Engine")]
public sealed class WindowTests
{
    [Fact]
    public void GameWindow_Draws120FramesAndAScreenshotThatIsNotBlank()
    {
        using var dir = new TempDir();
        var png = dir.File("game.png");
        var r = DesktopProcess.Run(["--frames", "120", "--screenshot", png, "--data-dir", dir.Path], needsDisplay: true);
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ": " + r.StdErr);
        var pixels = Png.Read(png);
        Assert.Equal((540, 960), (pixels.Width, pixels.Height));
        var distinct = pixels.Colors.Distinct().Count();
        Assert.True(distinct >= 2, "a blank screenshot has one colour; this one has " + distinct);
        var mostCommon = pixels.Colors.GroupBy(c => c).Max(g => g.Count());
        Assert.True(mostCommon < pixels.Colors.Length * 0.95, "one colour fills nearly the whole frame");
    }

    [Fact]
    public void DemoWindow_ShowsRedOnTheLeftAndBlueOnTheRight()
    {
        using var dir = new TempDir();
        var png = dir.File("demo.png");
        // An empty script makes the run a replay: 30 frames are half a second of play however long they take to
        // draw, so the walls are not caught mid-flash on a loaded machine.
        File.WriteAllLines(dir.File("none.txt"), ["# no input"]);
        var r = DesktopProcess.Run(["--demo", "--frames", "30", "--input", dir.File("none.txt"), "--screenshot", png, "--data-dir", dir.Path], needsDisplay: true);
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ": " + r.StdErr);
        var pixels = Png.Read(png);
        bool Red(Raylib_cs.Color c) => c.R > 150 && c.G < 90 && c.B < 90;
        bool Blue(Raylib_cs.Color c) => c.B > 150 && c.R < 90 && c.G < 140;
        var half = pixels.Width / 2;
        var redLeft = pixels.Count((x, _, c) => x < half && Red(c));
        var redRight = pixels.Count((x, _, c) => x >= half && Red(c));
        var blueLeft = pixels.Count((x, _, c) => x < half && Blue(c));
        var blueRight = pixels.Count((x, _, c) => x >= half && Blue(c));
        Assert.True(redLeft > 2000 && redRight == 0, $"the red wall (at -X) is on the left: {redLeft} left, {redRight} right");
        Assert.True(blueRight > 2000 && blueLeft == 0, $"the blue wall (at +X) is on the right: {blueLeft} left, {blueRight} right");
    }

    [Fact]
    public void DemoWindow_ClickingTheButtonFiresConfetti()
    {
        using var dir = new TempDir();
        var before = dir.File("before.png");
        var after = dir.File("after.png");
        File.WriteAllLines(dir.File("click.txt"), ["0.5 down 0.5 0.18", "0.6 up"]);
        var r1 = DesktopProcess.Run(["--demo", "--seconds", "1", "--screenshot", before, "--data-dir", dir.Path], needsDisplay: true);
        var r2 = DesktopProcess.Run(["--demo", "--seconds", "1", "--input", dir.File("click.txt"), "--screenshot", after, "--data-dir", dir.Path], needsDisplay: true);
        Assert.True(r1.ExitCode == 0 && r2.ExitCode == 0, r1.StdErr + r2.StdErr);
        // The burst rises around the middle of the course: count saturated pinks and yellows there.
        static int Confetti(Png p) => p.Count((x, y, c) => x > 150 && x < 390 && y > 300 && y < 480
            && ((c.R > 200 && c.G > 180 && c.B < 90) || (c.R > 180 && c.G < 140 && c.B > 180)));
        var without = Confetti(Png.Read(before));
        var with = Confetti(Png.Read(after));
        Assert.True(with > without + 40, $"confetti after the click: {with} coloured pixels, {without} before");
    }

    [Fact]
    public void AWin_ShowsTheWinnerPanel_WithItsStarsFlying()
    {
        // Level 2's own winning script, replayed in the window frame by frame as headless: the headless run says when
        // the win comes (it moves whenever the level or the swing is tuned), and seven tenths of a second later the
        // stars have popped out of the finish line and fly.
        using var dir = new TempDir();
        var png = dir.File("win.png");
        var solution = Path.Combine(AppContext.BaseDirectory, "content", "levels", "2.solution");
        var headless = DesktopProcess.Run(["--headless", "--level", "2", "--input", solution, "--seconds", "60", "--data-dir", dir.File("h")]);
        var result = System.Text.RegularExpressions.Regex.Match(headless.StdOut, @"^result level=3 outcome=win time=([0-9.]+) ", System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(result.Success, "the solution wins level 2 headless: " + headless.StdOut.Split('\n').LastOrDefault(l => l.StartsWith("result", StringComparison.Ordinal)));
        var shot = double.Parse(result.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 0.72;
        // The window still shows at most 60 frames a second, so the replay takes as long as its game time at best and
        // a few minutes on a loaded machine: the bound is generous.
        var r = DesktopProcess.Run(["--level", "2", "--input", solution, "--seconds", shot.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", png, "--data-dir", dir.File("w")], needsDisplay: true, timeoutSeconds: 600);
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ": " + r.StdErr);
        var pixels = Png.Read(png);
        // The panel's green band over the course, and the stars' gold (the swing's gold hinges alone make about 1,200).
        var band = pixels.Count((_, y, c) => y < 340 && c.G > c.R + 40 && c.G > c.B);
        var gold = pixels.Count((_, _, c) => c.R > 235 && c.G > 175 && c.G < 245 && c.B < 140);
        Assert.True(band > 50000, "the winner panel's band shows: " + band + " green pixels");
        Assert.True(gold > 4000, "the stars show: " + gold + " gold pixels");
    }
}
