using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Desktop.Tests;

/// <summary>A headless run plays the same game every time: the same script gives the same course and the same swing.</summary>
[Collection("Engine")]
public sealed class ReplayDeterminismTests
{
    [Fact]
    public void TheSameScriptTwice_GivesTheSameRunStepForStep()
    {
        // A level with turning obstacles (a gauntlet of spinners) and a script that turns both ways.
        var script = new[] { "5 down 0.5 0.5", "5.05 up", "6 down 0.75 0.6", "7 move 0.25 0.6", "8.5 up", "9.5 down 0.25 0.6", "10.5 up" };
        var first = Trace(script);
        var second = Trace(script);
        Assert.True(first.Count(l => l.StartsWith("StateLevel", StringComparison.Ordinal)) > 300, "the swing should run for many steps");
        Assert.Equal(first, second);
    }

    /// <summary>Every step: the swing's pose and anchors, the obstacles' rotators, the speed the player's bucket gave.</summary>
    private static List<string> Trace(string[] script)
    {
        var trace = new List<string>();
        LevelReplay.Run(12, InputScript.Parse(script, "test"), 14, onStep: step =>
        {
            var player = Game.Get<PlayerManager>()!;
            if (player.swing is not { } swing) return;
            var anchors = string.Join(",", swing.GetComponentsInChildren<Transform>().Select(t => t.sceneObject.name).Where(n => n.Contains("anchor", StringComparison.Ordinal)));
            var rotators = string.Join(",", Game.Get<ObstacleManager>()!.obstacles.Select(o => o.rotator?.localRotation ?? Quaternion.Identity));
            trace.Add(player.state?.GetType().Name + " " + step + " " + swing.transform.position + " " + swing.transform.rotation + " " + anchors + " " + rotators + " " + Settings.MovementScalar);
        }, playOnAfterHit: true);
        return trace;
    }

    [Fact]
    public void TwoRunsOfOneScript_LogTheSameLines_AndBreakApartAlike()
    {
        // Level 4 is lost at its first obstacle: the swing breaks apart, sounds play, the collision panel shows.
        var script = new[] { "5 down 0.5 0.5", "5.05 up", "9 down 0.5 0.42", "9.05 up" };
        var first = Run(script);
        var second = Run(script);
        Assert.Contains(first, l => l.StartsWith("Log Bootstrap Complete", StringComparison.Ordinal));
        Assert.Contains(first, l => l.StartsWith("sides", StringComparison.Ordinal) && l.Contains("StateHit", StringComparison.Ordinal));
        Assert.Equal(first, second);
    }

    /// <summary>Every log line of a deterministic headless run, and the swing's sides at every frame once it is hit.</summary>
    private static List<string> Run(string[] script)
    {
        using var dir = new TempDir();
        var options = DesktopOptions.Parse(["--headless", "--level", "4", "--seconds", "16", "--data-dir", dir.Path]);
        var input = InputScript.Parse(script, "test");
        var lines = new List<string>();
        using (var host = GameScene.Headless(App.HostOptions(options, consoleLog: false)))
        {
            for (var frames = 0; !App.Done(options, frames); frames++)
            {
                HeadlessApp.Feed(host, input);
                host.Frame();
                if (Game.Get<PlayerManager>()?.swing is { } swing && swing.state is Swing.StateHit)
                {
                    lines.Add("sides " + swing.state.GetType().Name + " " + swing.leftBody.position + " " + swing.rightBody.rotation);
                }
            }
            lines.AddRange(host.Logs.Select(l => l.type + " " + l.message.Replace(dir.Path, "DATA", StringComparison.Ordinal)));
        }
        return lines;
    }
}
