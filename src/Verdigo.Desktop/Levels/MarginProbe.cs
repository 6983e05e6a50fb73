using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// Watches a replay: the least distance of each side's live trigger from the live colliders it must not
/// touch, and the swing's heading in step turns, at every step from the start of the run to the win.
/// </summary>
internal sealed class MarginProbe
{
    private const float Far = 100f;

    private CourseShapes? _shapes;
    private float _stepTurn;

    public float Margin { get; private set; } = Far;

    /// <summary>The swing's heading at each step, in the turns of one physics step.</summary>
    public Dictionary<int, int> Headings { get; } = new();

    /// <summary>The swing's forward position at each step it ran, up to a hit or the win.</summary>
    public Dictionary<int, float> SwingZ { get; } = new();

    /// <summary>The first step the swing ran, or none yet.</summary>
    public int? FirstStep { get; private set; }

    public void Observe(int step)
    {
        if (Game.Get<PlayerManager>() is not { state: PlayerManager.StateLevel, swing: { } swing }) return;
        FirstStep ??= step;
        if (_shapes is null)
        {
            _shapes = CourseShapes.Read();
            var player = Game.Get<PlayerManager>()!;
            _stepTurn = player.rotationScalar * Time.fixedDeltaTime * Settings.RotationScalar;
        }
        var yaw = EulerMath.ToEuler(swing.transform.rotation).Y;
        if (yaw > 180) yaw -= 360;
        Headings[step] = (int)MathF.Round(yaw / _stepTurn);
        SwingZ[step] = swing.transform.position.Z;
        var left = Trigger(swing.leftBody);
        var right = Trigger(swing.rightBody);
        foreach (var e in _shapes.Entries)
        {
            if (Footprint.Of(e.Collider) is not { } shape) continue;
            if (e.Left) Margin = MathF.Min(Margin, left.DistanceTo(shape, Far));
            if (e.Right) Margin = MathF.Min(Margin, right.DistanceTo(shape, Far));
        }
    }

    private static Footprint Trigger(Transform body) => Footprint.Of(body.sceneObject.GetComponents<BoxCollider>().First(c => c.isTrigger))!.Value;
}
