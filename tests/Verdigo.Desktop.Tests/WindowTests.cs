using Raylib_cs;

namespace Verdigo.Desktop.Tests;

/// <summary>The real window under a display (xvfb in CI): frames are drawn and the screenshot shows the scene.</summary>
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
        var r = DesktopProcess.Run(["--demo", "--frames", "30", "--input", dir.File("none.txt"), "--no-shadows", "--no-fog", "--screenshot", png, "--data-dir", dir.Path], needsDisplay: true);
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
        var (r1, r2) = DesktopProcess.Both(
            () => DesktopProcess.Run(["--demo", "--seconds", "1", "--no-shadows", "--no-fog", "--screenshot", before, "--data-dir", dir.File("a")], needsDisplay: true),
            () => DesktopProcess.Run(["--demo", "--seconds", "1", "--input", dir.File("click.txt"), "--no-shadows", "--no-fog", "--screenshot", after, "--data-dir", dir.File("b")], needsDisplay: true));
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
        // Level 2's own winning script, replayed in the window: seven tenths of a second after the win (its time is in
        // the script's header) the stars have popped out of the finish line and fly.
        using var dir = new TempDir();
        var png = dir.File("win.png");
        var solution = Path.Combine(AppContext.BaseDirectory, "content", "levels", "2.solution");
        var header = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(solution), @"won at ([0-9.]+) s");
        Assert.True(header.Success, "the solution's header gives the time of the win");
        var wonAt = header.Groups[1].Value;
        var seconds = (double.Parse(wonAt, System.Globalization.CultureInfo.InvariantCulture) + 0.7).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        // The half minute of play before the win is simulated undrawn; the win and the stars' flight are drawn.
        var r = DesktopProcess.Run(["--level", "2", "--bucket", "0", "--input", solution, "--seconds", seconds, "--draw-from", wonAt, "--size", "270x480",
            "--no-shadows", "--no-fog", "--screenshot", png, "--data-dir", dir.Path], needsDisplay: true);
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ": " + r.StdErr);
        Assert.Contains("won level=2 time=" + wonAt + "\n", r.StdOut);
        var pixels = Png.Read(png);
        // The panel's green band over the course, and the stars' gold (the swing's gold hinges alone make about 300).
        var band = pixels.Count((_, y, c) => y < 170 && c.G > c.R + 40 && c.G > c.B);
        var gold = pixels.Count((_, _, c) => c.R > 235 && c.G > 175 && c.G < 245 && c.B < 140);
        Assert.True(band > 12000, "the winner panel's band shows: " + band + " green pixels");
        Assert.True(gold > 1000, "the stars show: " + gold + " gold pixels");
    }
}
