using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// On a tutorial pointer: glides toward its target by at most <see cref="GlidePerFrame"/> UI units a frame and,
/// while still on its way, turns its rotator to face the target. A UI unit is a tenth of the screen's height,
/// so the glide looks the same on every screen (the UI's world space itself is screen pixels).
/// </summary>
public sealed class TutorialArrow : Component
{
    public const string RotatorName = "rotator";
    public const float GlidePerFrame = 0.3f;

    /// <summary>UI units from the bottom of the screen to the top.</summary>
    public const float ScreenUnits = 10f;

    public SceneObject? _target;
    public Camera? _targetCamera;
    public Transform? _rotator;

    /// <summary>Screen pixels in one UI unit.</summary>
    public static float UIUnit => MathF.Max(1, Screen.height) / ScreenUnits;

    public void setTarget(SceneObject? target, Camera? targetCamera)
    {
        _target = target;
        _targetCamera = targetCamera;
    }

    protected override void Start() => _rotator = transform.Find(RotatorName) ?? transform;

    protected override void Update()
    {
        if (!_target.Exists()) return;
        var goal = new ScreenPosition(_target, _targetCamera, CameraFinder.UI).position;
        var unit = UIUnit;
        var delta = (goal - transform.position) / unit;
        delta.Z = 0f;
        var length = delta.Length();
        var step = length > GlidePerFrame ? delta * (GlidePerFrame / length) : delta;
        transform.position += step * unit;
        if (step.Length() < GlidePerFrame - 1e-4f || _rotator is null) return;
        // Where the target shows, rather than its own world point: a 3D target's lies in another space.
        var d = goal - transform.position;
        var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - 90f;
        _rotator.localRotation = EulerMath.FromEuler(0f, 0f, angle);
    }
}
