using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The root of every obstacle model: knows its definition and turns its rotating part a fixed number of degrees
/// on every physics step. Its colliders, anywhere below it, are what the swing touches.
/// </summary>
public sealed partial class Obstacle : MonoStateMachine
{
    public const int FinishLineId = 1;
    public const string RotatorMarker = "rotator";
    public const string PivotMarker = "pivot";
    public const string SpecialColumn = "special";

    private ObstacleManager.ObstacleDefinition _definition;
    private Transform? _rotator;
    private Transform? _rotatorPivot;
    private Vector3 _rotationRate;

    // The rotator's angles are kept here rather than read back from its rotation, whose Euler form jumps
    // (for instance past 90 degrees about X) and would stall a turn about any axis but Y.
    private Vector3 _rotatorAngles;
    private Quaternion _rotatorWritten;

    public ObstacleManager.ObstacleDefinition definition => _definition;

    /// <summary>The kind's type row.</summary>
    public TypeRow? type => _definition.type;

    public bool isFinishLine => type?.id == FinishLineId;

    /// <summary>The kind's colour-zone marker ("BlueZone", "RedZone") or empty text.</summary>
    public string special => type?.getOrDefault(SpecialColumn, "") ?? "";

    public Vector3 rotationRate => _rotationRate;

    public Vector3 rotatorPivot => _rotatorPivot?.localPosition ?? Vector3.Zero;

    public Transform? rotator => _rotator;

    public void setDefinition(ObstacleManager.ObstacleDefinition definition)
    {
        _definition = definition;
        transform.position = new Vector3(definition.position.X, 0, definition.position.Y);
        transform.localEulerAngles = definition.rotation;
        transform.localScale = definition.scale;
        _rotationRate = definition.rotationRate;
        if (_rotatorPivot is not null) _rotatorPivot.localPosition = definition.rotationPivot;
    }

    /// <summary>Adds to the turn about Y (the editor's speed buttons).</summary>
    public void adjustRotatorSpeed(float v) => _rotationRate.Y += v;

    public void adjustRotatorPivot(Vector3 v)
    {
        if (_rotatorPivot is not null) _rotatorPivot.localPosition += v;
    }

    public void resetMotions()
    {
        if (_rotator is null) return;
        _rotatorAngles = Vector3.Zero;
        _rotator.localEulerAngles = Vector3.Zero;
        _rotatorWritten = _rotator.localRotation;
    }

    public void dispose() => Game.Get<ObstacleManager>()?.dispose(this);

    /// <summary>The obstacle as a level-file obstacle object.</summary>
    public OrderedDictionary<string, object?> toDictionary()
    {
        var position = transform.position;
        return new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["type"] = _definition.typeId,
            ["position"] = Helpers.ToList(new Vector2(position.X, position.Z)),
            // Adding zero turns a -0 angle into 0, so that the file reads as a designer expects.
            ["rotation"] = Helpers.ToList(transform.eulerAngles + Vector3.Zero),
            ["scale"] = Helpers.ToList(transform.localScale),
            ["rotationRate"] = Helpers.ToList(_rotationRate),
            ["rotationPivot"] = Helpers.ToList(rotatorPivot),
        };
    }

    protected override void Awake()
    {
        base.Awake();
        _rotator = ModelMarker.Find(sceneObject, RotatorMarker);
        _rotatorPivot = ModelMarker.Find(sceneObject, PivotMarker);
        if (_rotator is not null)
        {
            _rotatorAngles = _rotator.localEulerAngles;
            _rotatorWritten = _rotator.localRotation;
        }
        toState<StateIdle>();
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (_rotationRate == Vector3.Zero || _rotator is null) return;
        // Someone else turned the rotator: go on from where it stands.
        if (_rotator.localRotation != _rotatorWritten) _rotatorAngles = _rotator.localEulerAngles;
        _rotatorAngles = Wrap(_rotatorAngles + _rotationRate);
        _rotator.localEulerAngles = _rotatorAngles;
        _rotatorWritten = _rotator.localRotation;
    }

    private static Vector3 Wrap(Vector3 degrees) => new(degrees.X % 360f, degrees.Y % 360f, degrees.Z % 360f);
}
