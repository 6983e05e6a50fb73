using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class LevelEditorManager
{
    public const string OneFinishLineMessage = "You can only have 1 finish line";

    /// <summary>A clone lands this far further along the course than its original.</summary>
    public const float CloneDistance = 3f;

    private static readonly Plane _Ground = new(Vector3.UnitY, 0);

    /// <summary>
    /// Adds an obstacle of a kind where the middle of the view meets the ground, unturned and at scale 1. A second
    /// finish line is refused with a log line.
    /// </summary>
    public Obstacle? addObstacle(int typeId)
    {
        var obstacles = Game.Get<ObstacleManager>();
        if (obstacles is null) return null;
        if (typeId == Obstacle.FinishLineId && hasFinishLine(obstacles))
        {
            Log.Info(OneFinishLineMessage);
            return null;
        }
        var point = viewCentreOnGround();
        return obstacles.addObstacle(new ObstacleManager.ObstacleDefinition(typeId, new Vector2(point.X, point.Z), Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.Zero));
    }

    /// <summary>
    /// Adds a copy of the selected obstacle <see cref="CloneDistance"/> further along the course, with its turn, scale,
    /// rotation rate and pivot. The finish line is not cloned: a course has one.
    /// </summary>
    public Obstacle? clone()
    {
        if (selected is not { } original || Game.Get<ObstacleManager>() is not { } obstacles) return null;
        if (original.isFinishLine)
        {
            Log.Info(OneFinishLineMessage);
            return null;
        }
        var t = original.transform;
        var p = t.localPosition;
        return obstacles.addObstacle(new ObstacleManager.ObstacleDefinition(
            original.definition.typeId, new Vector2(p.X, LevelFile.Within(p.Z + CloneDistance, LevelFile.MaxCoordinate)), t.localEulerAngles, t.localScale, original.rotationRate, original.rotatorPivot));
    }

    /// <summary>
    /// Adds to the selected obstacle's turn about Y per physics step; nothing without a selection. The rate stays
    /// within what a level file holds, so that the obstacle survives its save.
    /// </summary>
    public void adjustRotatorSpeed(float v)
    {
        if (selected is not { } o) return;
        o.adjustRotatorSpeed(LevelFile.Within(o.rotationRate.Y + v, LevelFile.MaxCoordinate) - o.rotationRate.Y);
    }

    /// <summary>Moves the selected obstacle's rotator pivot, within what a level file holds; nothing without a selection.</summary>
    public void adjustRotatorPivot(Vector3 vector3)
    {
        if (selected is not { } o) return;
        var pivot = o.rotatorPivot;
        o.adjustRotatorPivot(LevelFile.Within(pivot + vector3, LevelFile.MaxCoordinate) - pivot);
    }

    /// <summary>
    /// Deletes the selected obstacle, as dropping it far off the course does: the Delete key and the delete
    /// button, since the window's ground does not reach that far. Nothing without a selection.
    /// </summary>
    public void deleteSelected() => selected?.dispose();

    /// <summary>The obstacle the touch control picked last, while it exists.</summary>
    private static Obstacle? selected => Game.Get<TouchManager>()?.lastPress;

    private static bool hasFinishLine(ObstacleManager obstacles)
    {
        foreach (var o in obstacles.obstacles)
        {
            if (o.Exists() && o.definition.typeId == Obstacle.FinishLineId) return true;
        }
        return false;
    }

    /// <summary>Where the ray through the middle of the main camera's view meets the ground; the origin without one.</summary>
    private static Vector3 viewCentreOnGround()
    {
        if (CameraFinder.Main is not { } cam) return Vector3.Zero;
        var centre = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0);
        return Helpers.ScreenToPoint(_Ground, centre, cam) ?? Vector3.Zero;
    }
}
