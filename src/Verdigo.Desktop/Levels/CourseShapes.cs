using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// The colliders of the live course that a side of the swing must not touch, each with the sides it counts
/// for: ordinary obstacles stop both sides, a blue zone only the left (red) side, a red zone only the right
/// (blue) one. The finish line is the goal, not a danger, and is left out.
/// </summary>
internal sealed class CourseShapes
{
    private CourseShapes(List<Entry> entries) => Entries = entries;

    public List<Entry> Entries { get; }

    /// <summary>The course the obstacle manager holds now.</summary>
    public static CourseShapes Read()
    {
        var entries = new List<Entry>();
        foreach (var obstacle in Game.Get<ObstacleManager>()?.obstacles ?? [])
        {
            if (!obstacle.Exists() || obstacle.isFinishLine) continue;
            var special = obstacle.special;
            var left = special != PlayerManager.RedZone;
            var right = special != PlayerManager.BlueZone;
            var moving = obstacle.rotator is not null && obstacle.rotationRate != System.Numerics.Vector3.Zero;
            foreach (var collider in obstacle.GetComponentsInChildren<Collider>()) entries.Add(new Entry(collider, left, right, moving));
        }
        return new CourseShapes(entries);
    }

    /// <summary>One collider: whether it stops the left and the right side, and whether it moves during play.</summary>
    public sealed record Entry(Collider Collider, bool Left, bool Right, bool Moving);
}
