using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// One entry of the editor's obstacle palette: a small model of one obstacle kind, seen by a camera of its own on
/// the palette's render layer, and a press that adds an obstacle of that kind to the course.
/// </summary>
public sealed partial class UIObstacleChicklet : MonoStateMachine, IDataSourceReceiver
{
    public const string Path = "ui/UIObstacleChicklet";

    /// <summary>The render layer of the palette's models; the main camera leaves it out.</summary>
    public const int ModelLayer = 5;

    public const string NameColumn = "name";

    private static readonly Vector3 _ModelPosition = new(10, -20, -10);
    private static readonly Vector3 _ModelScale = new(30, 30, 30);
    private static readonly Vector3 _ModelRotation = new(-15, 45, -15);

    /// <summary>How far the model's own camera stands back, in multiples of the model's largest half-extent.</summary>
    private const float CameraDistance = 3.6f;

    private const float CameraFieldOfView = 30f;

    internal TypeRow? _type;
    internal SceneObject? _model;
    internal CameraView? _view;
    internal Label? _caption;

    public TypeRow? type => _type;

    public SceneObject? model => _model;

    /// <summary>A chicklet without data, as the resource gives it; the palette makes its own through its tray.</summary>
    public static UIObstacleChicklet? Make() => Helpers.Create(Path)?.GetComponent<UIObstacleChicklet>()?.make();

    public UIObstacleChicklet make() => this;

    /// <summary>Shows the kind of the row handed over: its model, normalised to one size, and its name.</summary>
    public void receive(DataSource dataSource)
    {
        if (dataSource.typeRow is not { } row) return;
        _type = row;
        sceneObject.name = "Chicklet" + row.id;
        if (_caption is not null) _caption.text = row.getOrDefault(NameColumn, "");
        _model = row.get<SceneObject>(ObstacleManager.ModelColumn);
        if (!_model.Exists()) return;
        var t = _model!.transform;
        t.SetParent(transform, false);
        t.localPosition = _ModelPosition;
        t.localScale = _ModelScale;
        t.rotation = EulerMath.FromEuler(_ModelRotation);
        Helpers.SetLayerRecursively(_model, ModelLayer);

        // Every kind shows at about one size, whatever its real size; a model with nothing to measure keeps its own.
        var bounds = Helpers.Bounds(_model, BoundingMethod.Collider, true);
        var largest = MathF.Max(bounds.extents.X, MathF.Max(bounds.extents.Y, bounds.extents.Z));
        if (largest > 0) t.localScale *= 1f / largest;
        else Log.Warning("The palette's model " + row.getOrDefault(ObstacleManager.ModelColumn, "") + " has no colliders to measure; it shows unscaled");

        // The miniature is a picture: it neither takes part in the physics nor runs as an obstacle.
        foreach (var c in _model.GetComponentsInChildren<Collider>(true)) c.enabled = false;
        foreach (var o in _model.GetComponentsInChildren<Obstacle>(true)) o.enabled = false;
        placeCamera(largest > 0 ? Helpers.Bounds(_model, BoundingMethod.Mesh, true) : bounds);
    }

    /// <summary>Adds an obstacle of this kind to the course (a second finish line is refused).</summary>
    public void tapMe()
    {
        if (_type is not null) Game.Get<LevelEditorManager>()?.addObstacle(_type.id);
    }

    /// <summary>The model's camera looks along +Z at the model's middle, from far enough to show all of it.</summary>
    private void placeCamera(Bounds bounds)
    {
        if (_view is null) return;
        var camera = _view.camera;
        if (camera is null)
        {
            var obj = new SceneObject("ModelCamera");
            obj.transform.SetParent(transform, false);
            camera = obj.AddComponent<Camera>();
            camera.fieldOfView = CameraFieldOfView;
            camera.cullingMask = 1 << ModelLayer;
            _view.camera = camera;
        }
        var reach = MathF.Max(bounds.extents.X, MathF.Max(bounds.extents.Y, bounds.extents.Z));
        if (reach <= 0) reach = 1;
        camera.nearClipPlane = reach * 0.05f;
        camera.farClipPlane = reach * CameraDistance * 4;
        camera.transform.rotation = Quaternion.Identity;
        camera.transform.position = bounds.center - new Vector3(0, 0, reach * CameraDistance);
    }
}
