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
}
