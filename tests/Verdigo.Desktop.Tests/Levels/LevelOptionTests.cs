using Verdigo.Engine;

namespace Verdigo.Desktop.Tests;

/// <summary>--level N: the player's level is N by the time the first pre-level panel shows, for a new and a returning player.</summary>
[Collection("Engine")]
public sealed class LevelOptionTests
{
    [Theory]
    [InlineData(null, 7)]
    [InlineData(3, 12)]
    public void TheFirstPreLevelPanel_ShowsTheGivenLevel(int? storedBefore, int level)
    {
        using var dir = new TempDir();
        if (storedBefore is { } stored)
        {
            // A returning player who has reached another level.
            using var first = GameScene.Headless(App.HostOptions(DesktopOptions.Parse(["--headless", "--data-dir", dir.Path]), consoleLog: false));
            Game.Me!.level = stored;
            first.Step(0.5);
        }
        var options = DesktopOptions.Parse(["--headless", "--level", level.ToString(), "--data-dir", dir.Path]);
        using var host = GameScene.Headless(App.HostOptions(options, consoleLog: false));
        Assert.Equal(level, Game.Me!.level);
        Assert.True(host.StepUntil(() => PreLevelText() is not null, 5), "the pre-level panel should open once start-up is done");
        // The number ticks up from the level before as the panel comes in.
        Assert.True(host.StepUntil(() => PreLevelText() == "Level " + level, 1), "the panel shows level " + level + ", not " + PreLevelText());
        Assert.Equal(level, Game.Get<LevelManager>()!.levelId);
    }

    [Theory]
    [InlineData(new[] { "--level", "0" }, "--level needs a level number above 0, not '0'.")]
    [InlineData(new[] { "--level", "two" }, "--level needs a level number above 0, not 'two'.")]
    [InlineData(new[] { "--level" }, "--level needs a value.")]
    [InlineData(new[] { "--levels-dir", "x" }, "--levels-dir only applies to --verify-levels.")]
    [InlineData(new[] { "--bucket", "-1" }, "--bucket needs a bucket id (0 for no bucket test), not '-1'.")]
    [InlineData(new[] { "--replay" }, "--replay only applies to --verify-levels.")]
    [InlineData(new[] { "--verify-levels", "--jobs", "0" }, "--jobs needs a number from 1 to 64, not '0'.")]
    [InlineData(new[] { "--jobs", "2" }, "--jobs only applies to --verify-levels.")]
    [InlineData(new[] { "--verify-levels", "--level", "3,,4" }, "--level needs a level number above 0, not '3,,4'.")]
    [InlineData(new[] { "--level", "3,4" }, "--level names one level, except with --verify-levels.")]
    [InlineData(new[] { "--verify-levels", "--timeout", "0" }, "--timeout needs a number of seconds above 0, not '0'.")]
    [InlineData(new[] { "--timeout", "5" }, "--timeout only applies to --verify-levels.")]
    public void BadLevelOptions_AreRefused(string[] args, string message)
    {
        var e = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void TheCheckerOptions_AreRead()
    {
        var o = DesktopOptions.Parse(["--verify-levels", "--level", "4", "--levels-dir", "/tmp/levels", "--bucket", "2", "--replay", "--jobs", "3"]);
        Assert.True(o.VerifyLevels);
        Assert.Equal(4, o.Level);
        Assert.Equal("/tmp/levels", o.LevelsDir);
        Assert.Equal(2, o.Bucket);
        Assert.True(o.Replay);
        Assert.Equal(3, o.Jobs);
        Assert.Null(o.Timeout);

        var several = DesktopOptions.Parse(["--verify-levels", "--level", "7,2,30", "--timeout", "2.5"]);
        Assert.Equal([7, 2, 30], several.Levels!);
        Assert.Equal(2.5, several.Timeout);
    }

    private static string? PreLevelText()
    {
        if (!CanvasManager.Layers.TryGetValue(CanvasManager.Layer.Modal, out var layer)) return null;
        for (var i = 0; i < layer.transform.childCount; i++)
        {
            if (layer.transform.GetChild(i).GetComponent<UIPreLevel>() is { } panel && !panel.IsDestroyed) return panel._levelText.text;
        }
        return null;
    }
}
