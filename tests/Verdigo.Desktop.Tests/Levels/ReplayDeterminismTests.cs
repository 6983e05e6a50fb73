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
        // A level with turning obstacles and a script that turns both ways.
        var script = new[] { "3.5 down 0.5 0.5", "3.55 up", "4.5 down 0.75 0.6", "5.5 move 0.25 0.6", "7 up", "8 down 0.25 0.6", "9 up" };
        var first = Trace(script);
        var second = Trace(script);
        Assert.True(first.Count > 300, "the run should be traced over many steps");
        Assert.Equal(first, second);
    }

    /// <summary>Every step: the swing's pose and anchors, the obstacles' rotators, the speed the player's bucket gave.</summary>
    private static List<string> Trace(string[] script)
    {
        var trace = new List<string>();
        LevelReplay.Run(21, InputScript.Parse(script, "test"), 12, onStep: step =>
        {
            var player = Game.Get<PlayerManager>()!;
            if (player.swing is not { } swing) return;
            var anchors = string.Join(",", swing.GetComponentsInChildren<Transform>().Select(t => t.sceneObject.name).Where(n => n.Contains("anchor", StringComparison.Ordinal)));
            var rotators = string.Join(",", Game.Get<ObstacleManager>()!.obstacles.Select(o => o.rotator?.localRotation ?? Quaternion.Identity));
            trace.Add(step + " " + swing.transform.position + " " + swing.transform.rotation + " " + anchors + " " + rotators + " " + Settings.MovementScalar);
        }, playOnAfterHit: true);
        return trace;
    }
}
