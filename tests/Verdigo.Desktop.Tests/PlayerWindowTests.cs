using System.Globalization;

namespace Verdigo.Desktop.Tests;

/// <summary>What a player sees in the real window at a level's start: the bar, the sliding panel, the level discs.</summary>
public sealed class PlayerWindowTests
{
    private static readonly string Levels = Path.Combine(AppContext.BaseDirectory, "content", "levels");

    [Fact]
    public void TheNextLevelsPanel_ShowsAnEmptyBar()
    {
        // Level 2's own winning script, replayed in the window, then the winner panel's second and slide: three and
        // a half seconds after the win the next level's panel is up.
        using var dir = new TempDir();
        var png = dir.File("next.png");
        var solution = Path.Combine(Levels, "2.solution");
        var header = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(solution), @"won at ([0-9.]+) s");
        Assert.True(header.Success, "the solution's header gives the time of the win");
        var wonAt = header.Groups[1].Value;
        var seconds = (double.Parse(wonAt, CultureInfo.InvariantCulture) + 4.3).ToString("0.00", CultureInfo.InvariantCulture);
        // Drawn from the win on: the panels that follow it and the next level's start.
        var r = DesktopProcess.Run(["--level", "2", "--bucket", "0", "--input", solution, "--seconds", seconds, "--draw-from", wonAt, "--size", "270x480",
            "--no-shadows", "--no-fog", "--screenshot", png, "--data-dir", dir.Path], needsDisplay: true);
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ": " + r.StdErr);
        var pixels = Png.Read(png);
        // The panel's dark band is up, and the bar between the discs holds none of the fill's bright orange.
        var band = pixels.Count((_, y, c) => y is > 60 and < 160 && c.R < 50 && c.G < 50 && c.B < 80);
        var fill = pixels.Count((x, y, c) => x is > 84 and < 186 && y is > 26 and < 48 && c.R > 230 && c.G is > 140 and < 200 && c.B < 90);
        Assert.True(band > 15000, "the next level's panel shows: " + band + " band pixels");
        Assert.True(fill < 20, "the bar is empty at the level's start: " + fill + " orange pixels in it");
    }

    [Fact]
    public void APanelSlidesInAsOnePiece_AndStartUpSaysNoSoundOnce()
    {
        // Eight frames into the slide-in (a replay draws one 1/60 s frame of game time per frame), on its way.
        using var dir = new TempDir();
        var png = dir.File("slide.png");
        File.WriteAllLines(dir.File("none.txt"), ["# a replay without input"]);
        var r = DesktopProcess.Run(["--level", "10", "--input", dir.File("none.txt"), "--frames", "8", "--no-shadows", "--no-fog", "--screenshot", png, "--data-dir", dir.Path], needsDisplay: true);
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ": " + r.StdErr);
        var pixels = Png.Read(png);

        // The band's left edge, read in a row below its text, and the middle of each label's text.
        var left = Enumerable.Range(0, pixels.Width).FirstOrDefault(x => pixels.At(x, 310) is var c && c.R < 50 && c.G < 50 && c.B < 80, -1);
        Assert.True(left > 60, "the band is on its way in, its left edge at " + left);
        static bool White(Raylib_cs.Color c) => c.R > 240 && c.G > 240 && c.B > 240;
        static bool Cream(Raylib_cs.Color c) => c.R > 235 && c.G is > 220 and < 250 && c.B is > 160 and < 225;
        foreach (var (name, top, bottom, colour) in new (string, int, int, Func<Raylib_cs.Color, bool>)[] { ("level", 150, 220, White), ("instruction", 245, 285, Cream) })
        {
            var xs = new List<int>();
            for (var y = top; y < bottom; y++)
                for (var x = 0; x < pixels.Width; x++)
                    if (colour(pixels.At(x, y))) xs.Add(x);
            Assert.True(xs.Count > 200, "the " + name + " label shows mid-slide: " + xs.Count + " pixels");
            // At rest a label's middle is the band's middle, 240 pixels in from its left edge at this size.
            var middle = (xs.Min() + xs.Max()) / 2;
            Assert.InRange(middle - left, 230, 250);
        }

        // No device here (or one): the sound library's own lines stay off the console, and each start-up line comes once.
        Assert.DoesNotContain("ALSA", r.StdErr);
        Assert.True(Count(r.StdOut, "no sound device: playing silent") <= 1, r.StdOut);
        Assert.True(Count(r.StdOut, "Waiting for ads to be ready...") <= 1, r.StdOut);
    }

    [Fact]
    public void AFiveDigitLevel_FitsItsDiscs()
    {
        using var dir = new TempDir();
        var png = dir.File("disc.png");
        var saved = Path.Combine(dir.Path, "Resources", "levels");
        Directory.CreateDirectory(saved);
        File.Copy(Path.Combine(Levels, "1.json"), Path.Combine(saved, "10000.json"));
        var r = DesktopProcess.Run(["--level", "10000", "--seconds", "3", "--no-shadows", "--no-fog", "--screenshot", png, "--data-dir", dir.Path], needsDisplay: true);
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ": " + r.StdErr);
        var pixels = Png.Read(png);
        // The orange disc (centre 120, 75, radius 34) holds "10,000" in white: none of it spills out on either side
        // (between the gear, which ends at 76, and the bar).
        var xs = new List<int>();
        for (var y = 60; y < 90; y++)
            for (var x = 78; x < 165; x++)
                if (pixels.At(x, y) is var c && c.R > 240 && c.G > 240 && c.B > 240) xs.Add(x);
        Assert.True(xs.Count > 60, "the number shows in its disc: " + xs.Count + " white pixels");
        Assert.True(xs.Min() >= 88 && xs.Max() <= 152, "the number stays in its disc, from x 88 to 152: it runs from " + xs.Min() + " to " + xs.Max());
    }

    [Fact]
    public void TheRatingPrompt_ShowsItsStarsEmpty_BeforeAChoice()
    {
        // A level 4 whose finish line lies just ahead, and type data that asks for no time in the run first: a tap on
        // the level's panel wins, and the rating prompt follows the winner panel.
        using var dir = new TempDir();
        var png = dir.File("rating.png");
        var saved = Path.Combine(dir.Path, "Resources");
        Directory.CreateDirectory(Path.Combine(saved, "levels"));
        File.WriteAllText(Path.Combine(saved, "levels", "4.json"), "{\"obstacles\":[{\"type\":1,\"position\":[0,3],\"rotation\":[0,0,0]}],\"speedScalar\":1,\"rotationScalar\":1}");
        var typeData = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "typeData.json"));
        Assert.Contains("\"name\": \"RatingSessionDelay\",\n        \"value\": 100.0", typeData);
        File.WriteAllText(Path.Combine(saved, "typeData.json"), typeData.Replace("\"name\": \"RatingSessionDelay\",\n        \"value\": 100.0", "\"name\": \"RatingSessionDelay\",\n        \"value\": 0.0"));
        File.WriteAllLines(dir.File("tap.txt"), ["2 down 0.5 0.5", "2.05 up"]);
        var r = DesktopProcess.Run(["--level", "4", "--bucket", "0", "--input", dir.File("tap.txt"), "--seconds", "9", "--draw-from", "8.5", "--no-shadows", "--no-fog", "--screenshot", png, "--data-dir", dir.Path], needsDisplay: true);
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ": " + r.StdErr);
        var pixels = Png.Read(png);
        static bool Gold(Raylib_cs.Color c) => c.R > 230 && c.G is > 160 and < 210 && c.B < 110;
        // The five stars stand 80 pixels apart about (270, 535): gold rims, and no gold at their middles.
        var rims = pixels.Count((_, y, c) => y is > 495 and < 575 && Gold(c));
        Assert.True(rims > 1500, "the stars' rims show: " + rims + " gold pixels");
        for (var i = 0; i < 5; i++)
        {
            var cx = 270 + (i - 2) * 80;
            var middle = pixels.Count((x, y, c) => Math.Abs(x - cx) < 6 && Math.Abs(y - 537) < 6 && Gold(c));
            Assert.True(middle == 0, "star " + (i + 1) + " is empty before a choice: " + middle + " gold pixels at its middle");
        }
    }

    private static int Count(string text, string line) => text.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));
}
