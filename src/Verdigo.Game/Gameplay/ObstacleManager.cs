using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Creates the obstacles of the course from their definitions, keeps the live list, puts their rotating parts
/// back at rest on a restart and destroys them all on every reset.
/// </summary>
public sealed partial class ObstacleManager : ResettingMachine<ObstacleManager.StateIdle>
{
    public const string ModelColumn = "model";

    /// <summary>The scene object that holds the course, so the hierarchy shows one entry for it.</summary>
    public const string CourseName = "Course";

    private readonly List<Obstacle> _obstacles = new();
    private Transform? _course;

    public IReadOnlyList<Obstacle> obstacles => _obstacles;

    /// <summary>
    /// Builds an obstacle from its kind's model and applies the definition. A kind without a row, a model that
    /// cannot be created or one without an <see cref="Obstacle"/> at its root adds nothing and gives none.
    /// </summary>
    public Obstacle? addObstacle(ObstacleDefinition definition)
    {
        var row = definition.type;
        if (row is null)
        {
            Log.Warning("Obstacle type " + definition.typeId + " has no row in the table " + ObstacleDefinition.TableName);
            return null;
        }
        var model = row.getOrDefault(ModelColumn, "");
        var obj = Helpers.Create(model);
        if (obj is null) return null;
        if (!_course.Exists()) _course = new SceneObject(CourseName).transform;
        obj.transform.SetParent(_course, false);
        var obstacle = obj.GetComponent<Obstacle>();
        if (obstacle is null)
        {
            Log.Warning("The model " + model + " has no Obstacle at its root");
            SceneObject.Destroy(obj);
            return null;
        }
        obstacle.setDefinition(definition);
        _obstacles.Add(obstacle);
        return obstacle;
    }

    /// <summary>Takes one obstacle off the list and destroys it.</summary>
    public void dispose(Obstacle obstacle)
    {
        _obstacles.Remove(obstacle);
        SceneObject.Destroy(obstacle.sceneObject);
    }

    /// <summary>Every rotator back to its rest angles; positions and rates stay.</summary>
    public void resetMotions()
    {
        foreach (var o in _obstacles)
        {
            if (o.Exists()) o.resetMotions();
        }
    }

    protected override void reset()
    {
        foreach (var o in _obstacles)
        {
            if (o.Exists()) SceneObject.Destroy(o.sceneObject);
        }
        _obstacles.Clear();
    }
}
