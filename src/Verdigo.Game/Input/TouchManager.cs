using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The game's one touch consumer. In play, holding the right half of the screen turns the swing clockwise and
/// the left half counter-clockwise. In the editor with simulation off, presses pick and drag obstacles, pan the
/// course, and a pinch or the wheel scales or turns the last picked obstacle.
/// </summary>
public sealed partial class TouchManager : BaseTouchManager
{
    /// <summary>An obstacle dropped this far or further from the centre line is deleted.</summary>
    public const float DisposeDistance = 20f;

    /// <summary>A press on an obstacle becomes a drag once it is this many pixels from its origin.</summary>
    public const float DragStartPixels = 20f;

    /// <summary>Degrees of turn per unit of zoom in the Rotate mode.</summary>
    public const float ZoomRotateDegrees = 50f;

    private static readonly Plane _Ground = new(Vector3.UnitY, 0);

    private Obstacle? _lastPress;

    /// <summary>Raised each time an obstacle is pressed in the editor.</summary>
    public event Action<Obstacle>? onLastPressChange;

    /// <summary>The obstacle pressed most recently; absent once it is destroyed.</summary>
    public Obstacle? lastPress => _lastPress.Exists() ? _lastPress : null;

    protected override void Awake()
    {
        base.Awake();
        keep<StateRotating>();
        toState<StateIdle>();
    }

    /// <summary>Where the ray from the main camera through a screen point meets the ground, or (0, 0, 0).</summary>
    internal static Vector3 groundPoint(Vector2 screenPosition) =>
        Helpers.ScreenToPoint(_Ground, new Vector3(screenPosition, 0), CameraFinder.Main) ?? Vector3.Zero;

    private void setLastPress(Obstacle obstacle)
    {
        _lastPress = obstacle;
        onLastPressChange?.Invoke(obstacle);
    }

    private static bool editingCourse
    {
        get
        {
            var editor = Game.Get<LevelEditorManager>();
            return editor is not null && editor.editing && !editor.simulating;
        }
    }
}
