using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// What one run of a level shows of its course, step by step: in which frame each physics step ran, where the
/// swing stood, the outlines of the obstacles (the fixed ones once, the turning ones at every step) and the
/// shape of the swing's two side triggers. The obstacles move by themselves, whatever the swing does, so a run
/// that loses early still maps the whole course: the swing's way on is its own speed along +Z.
/// </summary>
internal sealed class CourseMap
{
    private readonly Dictionary<int, int> _frameOfStep = new();
    private readonly Dictionary<int, float> _swingZ = new();
    private readonly Dictionary<int, Footprint[]> _moving = new();
    private CourseShapes? _shapes;
    private int? _lastRunning;

    /// <summary>The first physics step in which the swing ran, or none yet.</summary>
    public int? StartStep { get; private set; }

    /// <summary>Forward distance per physics step while running.</summary>
    public float StepDistance { get; private set; }

    /// <summary>Degrees the swing turns in one physics step while a half of the screen is held.</summary>
    public float StepTurn { get; private set; }

    public float FinishZ { get; private set; }

    /// <summary>The fixed obstacles' outlines and the sides they stop (left, right).</summary>
    public List<(Footprint Shape, bool Left, bool Right)> Fixed { get; } = new();

    /// <summary>The sides each turning outline stops, in the order of <see cref="Moving"/>.</summary>
    public List<(bool Left, bool Right)> MovingRules { get; } = new();

    /// <summary>The left and right triggers at heading 0 relative to the swing's root, as outlines about the root.</summary>
    public Footprint LeftSide { get; private set; }

    public Footprint RightSide { get; private set; }

    /// <summary>The last step seen.</summary>
    public int LastStep { get; private set; }

    /// <summary>The frame (counted from 1) in which a step ran.</summary>
    public int FrameOf(int step)
    {
        if (_frameOfStep.TryGetValue(step, out var f)) return f;
        // Past the steps seen, 50 steps fill 60 frames.
        var last = LastStep;
        return _frameOfStep[last] + (int)Math.Ceiling((step - last) * Time.fixedDeltaTime / HeadlessApp.FrameTime - 1e-9);
    }

    /// <summary>The swing's forward position after a step: as seen while it ran, and by its speed beyond that.</summary>
    public float SwingZ(int step)
    {
        if (_swingZ.TryGetValue(step, out var z)) return z;
        if (_lastRunning is not { } last || step < last) return 0f;
        return _swingZ[last] + (step - last) * StepDistance;
    }

    /// <summary>The turning obstacles' outlines after a step (the last seen ones past the end of the run).</summary>
    public Footprint[] Moving(int step)
    {
        if (_moving.TryGetValue(step, out var m)) return m;
        return _moving.Count == 0 ? [] : _moving[_moving.Keys.Max()];
    }

    /// <summary>
    /// Takes the swing's positions seen in a later run (from its start up to a hit or the win): where the
    /// first-level tutorial stops the swing, a run that turns shows it where the mapping run could not.
    /// </summary>
    /// <returns>Whether they differ from what the map had.</returns>
    public bool Update(IReadOnlyDictionary<int, float> swingZ)
    {
        var changed = false;
        foreach (var (step, z) in swingZ)
        {
            // Beyond the mapping run's hit the map adds whole steps up; the sums part by float rounding alone.
            if (MathF.Abs(SwingZ(step) - z) > 0.05f) changed = true;
        }
        if (!changed || swingZ.Count == 0) return false;
        foreach (var (step, z) in swingZ) _swingZ[step] = z;
        _lastRunning = Math.Max(_lastRunning ?? 0, swingZ.Keys.Max());
        return true;
    }

    /// <summary>Records the scene as it stands after a step; call from <see cref="LevelReplay.Run"/>'s observer.</summary>
    public void Observe(int step)
    {
        LastStep = step;
        _frameOfStep[step] = (int)Math.Round(Time.timeAsDouble / HeadlessApp.FrameTime);
        var player = Game.Get<PlayerManager>();
        var levels = Game.Get<LevelManager>();
        if (player?.swing is not { } swing || levels is null || levels.state is not LevelManager.StateLevel) return;

        if (_shapes is null)
        {
            _shapes = CourseShapes.Read();
            FinishZ = levels.endDistance;
            StepTurn = player.rotationScalar * Time.fixedDeltaTime * Settings.RotationScalar;
            StepDistance = Settings.MovementScalar * Time.fixedDeltaTime * player.speedScalar;
            foreach (var e in _shapes.Entries)
            {
                if (e.Moving) MovingRules.Add((e.Left, e.Right));
                else if (Footprint.Of(e.Collider) is { } f) Fixed.Add((f, e.Left, e.Right));
            }
            var root = Flat(swing.transform.position);
            LeftSide = SideAt(swing.leftBody, root);
            RightSide = SideAt(swing.rightBody, root);
        }

        var moving = new List<Footprint>();
        foreach (var e in _shapes.Entries)
        {
            if (e.Moving && Footprint.Of(e.Collider) is { } f) moving.Add(f);
        }
        _moving[step] = moving.ToArray();

        if (player.state is PlayerManager.StateLevel)
        {
            StartStep ??= step;
            // Only the first run counts: after a hit and a restart the swing runs the course again.
            if (_lastRunning is null || _lastRunning == step - 1)
            {
                _swingZ[step] = swing.transform.position.Z;
                _lastRunning = step;
            }
        }
    }

    private static Footprint SideAt(Transform body, Vector2 root)
    {
        var trigger = body.sceneObject.GetComponents<BoxCollider>().First(c => c.isTrigger);
        return Footprint.Of(trigger)!.Value.Moved(-root);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
