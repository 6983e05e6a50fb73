using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Owns the swing of the current attempt: creates it, drives it forward every physics step, turns it when asked,
/// judges every contact of its sides, and takes it on after a hit by continuing, restarting or resetting.
/// </summary>
public sealed partial class PlayerManager : ResettingMachine<PlayerManager.StateIdle>
{
    public const string SwingTemplate = "Swing";
    public const string FinishSound = "veryGoodJob3";
    public const string HitSound = "thud1";
    public const string BlueZone = "BlueZone";
    public const string RedZone = "RedZone";

    private Swing? _swing;
    private bool _pauseMovement;
    private bool _pauseRotation;
    private float _speedScalar = 1f;
    private float _rotationScalar = 1f;

    public enum RotateDirection
    {
        Clockwise = 0,
        CounterClockwise = 1,
    }

    public event Action<Swing>? onCreated;

    public event Action<Obstacle>? onFinishLine;

    public event Action<Obstacle>? onObstacle;

    public event Action<float>? onSpeedScalarChanged;

    public event Action<float>? onRotationScalarChanged;

    /// <summary>The current swing, or none.</summary>
    public Swing? swing => _swing.Exists() ? _swing : null;

    public bool pauseMovement
    {
        get => _pauseMovement;
        set => _pauseMovement = value;
    }

    /// <summary>Turning requests are still counted while paused, but do not turn the swing.</summary>
    public bool pauseRotation
    {
        get => _pauseRotation;
        set => _pauseRotation = value;
    }

    public float speedScalar => _speedScalar;

    public float rotationScalar => _rotationScalar;

    /// <summary>Degrees of turning asked for since the swing last started running; 0 outside play.</summary>
    public float totalRotation => state is StateLevel level ? level._totalRotation : 0f;

    /// <summary>How far the swing has come along the course (its world Z), or 0 without a swing.</summary>
    public float distanceTravelled => swing?.transform.position.Z ?? 0f;

    public void setSpeedScalar(float speed)
    {
        _speedScalar = speed;
        onSpeedScalarChanged?.Invoke(speed);
    }

    public void setRotationScalar(float rotation)
    {
        _rotationScalar = rotation;
        onRotationScalarChanged?.Invoke(rotation);
    }

    /// <summary>One turning request (once per physics step while the screen is held); acts only in play.</summary>
    internal void rotate(RotateDirection direction)
    {
        if (state is StateLevel level) level.rotate(direction);
    }

    /// <summary>A side's trigger started touching a collider: decides whether it counts, and as what.</summary>
    internal void reportCollision(SwingSide.Side side, Collider other)
    {
        if (Game.Get<LevelEditorManager>()?.editing == true) return;
        if (state is StateRestore) return;
        var obstacle = other.GetComponentInParent<Obstacle>();
        if (obstacle is null) return;
        var special = obstacle.special;

        // The finish line is judged before invincibility and colour, so nothing ever lets it slip.
        if (obstacle.isFinishLine)
        {
            onFinishLine?.Invoke(obstacle);
            SoundPlayer.Play(FinishSound);
            Helpers.Vibrate(HapticType.Success);
            return;
        }
        if (state is StateLevel { isInvincable: true }) return;
        if ((side == SwingSide.Side.Right && special == BlueZone) || (side == SwingSide.Side.Left && special == RedZone)) return;
        onObstacle?.Invoke(obstacle);
        SoundPlayer.Play(HitSound);
        Helpers.Vibrate(HapticType.Failure);
    }

    /// <summary>The editor's start-over: the swing glides back to the start and runs again; its trails clear a second later.</summary>
    internal void editorStartOver()
    {
        Game.Singleton?.DelayedCallback(clearLinesLater, StartOverClearDelay);
        toState<StateRestore>();
    }

    private const float StartOverClearDelay = 1f;

    private void clearLinesLater() => swing?.clearLines();

    protected override void reset()
    {
        if (_swing.Exists()) SceneObject.Destroy(_swing.sceneObject);
        _swing = null;
        toState<StateIdle>();
    }

    /// <summary>The rigid body on the swing's root, which this manager moves and turns.</summary>
    private Rigidbody? body => swing?.GetComponent<Rigidbody>();

    private void raiseCreated(Swing swing) => onCreated?.Invoke(swing);
}
