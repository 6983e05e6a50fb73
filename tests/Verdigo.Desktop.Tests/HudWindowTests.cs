namespace Verdigo.Desktop.Tests;

/// <summary>The HUD in the real window: drawn over the course, and its menu opened by a tap on a control's name.</summary>
public sealed class HudWindowTests
{
    [Fact]
    public void TheHudIsDrawn_AndTheGearOpensTheMenu_ByANamedTap()
    {
        using var dir = new TempDir();
        var closed = dir.File("closed.png");
        var open = dir.File("open.png");
        File.WriteAllLines(dir.File("none.txt"), ["# no input"]);
        File.WriteAllLines(dir.File("tap.txt"), ["4.5 tap @tapSettings"]);
        // Two replays, drawn from just before the end: the same game but for the tap.
        string[] Args(string script, string png, string data) =>
            ["--seconds", "5.5", "--input", dir.File(script), "--draw-from", "5", "--no-shadows", "--no-fog", "--screenshot", png, "--data-dir", dir.File(data)];
        var (r1, r2) = DesktopProcess.Both(() => DesktopProcess.Run(Args("none.txt", closed, "a"), needsDisplay: true),
            () => DesktopProcess.Run(Args("tap.txt", open, "b"), needsDisplay: true));
        Assert.True(r1.ExitCode == 0 && r2.ExitCode == 0, r1.StdErr + r2.StdErr);

        // The current level's orange disc at the top, left of centre, in both.
        static int Orange(Png p) => p.Count((x, y, c) => x > 85 && x < 155 && y > 40 && y < 110 && c.R > 220 && c.G is > 110 and < 180 && c.B < 80);
        // The open menu's white column under the gear, at the left edge, where the course's edge shows otherwise.
        static int MenuWhite(Png p) => p.Count((x, y, c) => x > 10 && x < 76 && y > 180 && y < 420 && c.R > 240 && c.G > 240 && c.B > 240);
        var before = Png.Read(closed);
        var after = Png.Read(open);
        Assert.True(Orange(before) > 1500, "the level disc is drawn: " + Orange(before) + " orange pixels");
        Assert.True(Orange(after) > 1500, "the level disc stays with the menu open: " + Orange(after) + " orange pixels");
        Assert.True(MenuWhite(before) < 100, "the menu is closed before the tap: " + MenuWhite(before) + " white pixels");
        Assert.True(MenuWhite(after) > 4000, "the menu is open after the tap: " + MenuWhite(after) + " white pixels");
    }
}
