using System.Collections.Immutable;
using System.Numerics;

namespace Verdigo.Desktop;

/// <summary>
/// Finds how to hold the screen through a mapped course: a turn (left, right or none) for every block of a few
/// physics steps, such that both sides stay as far as possible from everything they must not touch. The swing's
/// heading after a step is a whole number of step turns, so the plan is a walk over (step, heading) chosen by
/// dynamic programming: first the best possible least clearance along the way (capped, since beyond a unit
/// nothing is gained), then, among the ways that keep it, the one with the fewest presses and changes.
/// </summary>
internal sealed class CoursePlanner
{
    /// <summary>Clearance beyond this counts the same: a way that is this far from everything is safe enough.</summary>
    public const float Cap = 1.0f;

    private const float PressCost = 1f;
    private const float ChangeCost = 3f;

    private readonly CourseMap _map;
    private readonly int _start;
    private readonly int _steps;
    private readonly int _block;
    private readonly int _range;
    private readonly float[] _clearance;
    private readonly HashSet<(int Step, int Turn)> _forbidden = new();

    /// <param name="map">The mapped course.</param>
    /// <param name="endStep">The last step that matters (the swing is at the finish line by then).</param>
    /// <param name="block">Physics steps per decision.</param>
    public CoursePlanner(CourseMap map, int endStep, int block)
    {
        _map = map;
        _start = map.StartStep ?? throw new InvalidOperationException("The swing never ran on the mapped course.");
        _steps = endStep - _start + 1;
        _block = block;
        // Headings from one full turn one way to one full turn the other, in step turns.
        var blocksPerTurn = (int)Math.Ceiling(360f / (map.StepTurn * block));
        _range = blocksPerTurn * block;
        _clearance = new float[_steps * (2 * _range + 1)];
        Fill();
    }

    /// <summary>The best least clearance of the last plan.</summary>
    public float Bottleneck { get; private set; }

    /// <summary>Where the swing stood when every way had touched something, in a plan that found none.</summary>
    public float? BlockedAt { get; private set; }

    /// <summary>The clearance the swing has after a step (counted from the start of the run) at a heading in step turns.</summary>
    public float ClearanceAt(int step, int turn)
    {
        var t = step - _start;
        if (t < 0 || t >= _steps || Math.Abs(turn) > _range) return float.NegativeInfinity;
        return _forbidden.Contains((t, turn)) ? -1f : _clearance[t * (2 * _range + 1) + turn + _range];
    }

    /// <summary>Rules out a heading at a step, and the headings near it (a replay lost there).</summary>
    public void Forbid(int step, int turn, int spread)
    {
        for (var u = turn - spread; u <= turn + spread; u++) _forbidden.Add((step - _start, u));
    }

    /// <summary>
    /// The turn in each physics step from the start step on (−1 counter-clockwise, 0 none, +1 clockwise), or none
    /// when no way keeps both sides clear. The first block never turns: the pre-level panel is still leaving.
    /// The opening blocks then turn as <see cref="Opening"/> says, whatever the course.
    /// </summary>
    public int[]? Plan()
    {
        var blocks = (_steps + _block - 1) / _block;
        var width = 2 * _range / _block + 1;
        // Pass 1: the best least clearance to reach each heading at each block boundary.
        var best = new float[(blocks + 1) * width];
        Array.Fill(best, float.NegativeInfinity);
        best[Index(0, 0, width)] = Cap;
        for (var b = 0; b < blocks; b++)
        {
            for (var j = 0; j < width; j++)
            {
                var here = best[b * width + j];
                if (here == float.NegativeInfinity) continue;
                foreach (var d in Turns(b))
                {
                    var next = j + d;
                    if (next < 0 || next >= width) continue;
                    var v = MathF.Min(here, BlockMin(b, j, d, width));
                    if (v > best[(b + 1) * width + next]) best[(b + 1) * width + next] = v;
                }
            }
        }
        var bottleneck = float.NegativeInfinity;
        for (var j = 0; j < width; j++) bottleneck = MathF.Max(bottleneck, best[blocks * width + j]);
        Bottleneck = bottleneck;
        if (!(bottleneck > 0))
        {
            // Where the best way first has to touch something: the step and the swing's forward position there.
            for (var b = 1; b <= blocks; b++)
            {
                var reach = float.NegativeInfinity;
                for (var j = 0; j < width; j++) reach = MathF.Max(reach, best[b * width + j]);
                if (reach > 0) continue;
                BlockedAt = _map.SwingZ(_start + b * _block);
                break;
            }
            return null;
        }

        // Pass 2: the cheapest way whose every step keeps that clearance.
        var floor = bottleneck - 1e-4f;
        var states = width * 3;
        var cost = new float[(blocks + 1) * states];
        var from = new int[(blocks + 1) * states];
        Array.Fill(cost, float.PositiveInfinity);
        cost[Index(0, 0, width) * 3 + 1] = 0;
        for (var b = 0; b < blocks; b++)
        {
            for (var j = 0; j < width; j++)
            {
                for (var last = 0; last < 3; last++)
                {
                    var here = cost[b * states + j * 3 + last];
                    if (float.IsPositiveInfinity(here)) continue;
                    foreach (var d in Turns(b))
                    {
                        var next = j + d;
                        if (next < 0 || next >= width || BlockMin(b, j, d, width) < floor) continue;
                        var c = here + (d != 0 ? PressCost : 0) + (d + 1 != last ? ChangeCost : 0);
                        var at = (b + 1) * states + next * 3 + d + 1;
                        if (c < cost[at])
                        {
                            cost[at] = c;
                            from[at] = j * 3 + last;
                        }
                    }
                }
            }
        }
        var end = -1;
        for (var s = 0; s < states; s++)
        {
            if (end < 0 || cost[blocks * states + s] < cost[blocks * states + end]) end = s;
        }
        if (end < 0 || float.IsPositiveInfinity(cost[blocks * states + end])) return null;

        var turns = new int[_steps];
        var state = end;
        for (var b = blocks; b > 0; b--)
        {
            var d = state % 3 - 1;
            for (var t = (b - 1) * _block; t < Math.Min(b * _block, _steps); t++) turns[t] = d;
            state = from[b * states + state];
        }
        return turns;
    }

    private int Index(int block, int turn, int width) => block * width + turn / _block + _range / _block;

    /// <summary>
    /// The turns of the first blocks: still while the panel leaves, then half a second each way. The first
    /// level's tutorial stops the swing early on until it has been turned 45 degrees; turned from the start,
    /// every run passes that stop alike, and the swing faces forward again before it has gone 2 units.
    /// </summary>
    public static readonly ImmutableArray<int> Opening = [0, 1, 1, 1, 1, 1, -1, -1, -1, -1, -1];

    private static int[] Turns(int block) => block < Opening.Length ? [Opening[block]] : [0, 1, -1];

    /// <summary>The least clearance over one block that starts at heading index j and turns d each step.</summary>
    private float BlockMin(int b, int j, int d, int width)
    {
        var u = (j - _range / _block) * _block;
        var least = float.PositiveInfinity;
        var first = b * _block;
        var last = Math.Min(first + _block, _steps);
        for (var t = first; t < last; t++)
        {
            u += d;
            least = MathF.Min(least, ClearanceAt(t + _start, u));
        }
        return least;
    }

    private void Fill()
    {
        var leftCentre = (_map.LeftSide.Min + _map.LeftSide.Max) / 2f;
        var rightCentre = (_map.RightSide.Min + _map.RightSide.Max) / 2f;
        var leftHalf = (_map.LeftSide.Max - _map.LeftSide.Min) / 2f;
        var rightHalf = (_map.RightSide.Max - _map.RightSide.Min) / 2f;
        var fixedShapes = _map.Fixed.OrderBy(f => f.Shape.Min.Y).ToArray();
        var fixedMinZ = fixedShapes.Select(f => f.Shape.Min.Y).ToArray();
        var longest = fixedShapes.Length == 0 ? 0f : fixedShapes.Max(f => f.Shape.Max.Y - f.Shape.Min.Y);
        var row = 2 * _range + 1;
        for (var t = 0; t < _steps; t++)
        {
            var step = t + _start;
            var z = _map.SwingZ(step);
            var moving = _map.Moving(step);
            for (var u = -_range; u <= _range; u++)
            {
                var theta = u * _map.StepTurn * MathF.PI / 180f;
                var (sin, cos) = MathF.SinCos(theta);
                var left = Side(leftCentre, leftHalf, _map.LeftSide, z, sin, cos);
                var right = Side(rightCentre, rightHalf, _map.RightSide, z, sin, cos);
                var c = Cap;
                c = MathF.Min(c, Near(left, true, fixedShapes, fixedMinZ, longest, moving));
                c = MathF.Min(c, Near(right, false, fixedShapes, fixedMinZ, longest, moving));
                _clearance[t * row + u + _range] = c;
            }
        }
    }

    /// <summary>A side's outline with the swing at (0, z) turned by the angle: its centre turns, the hanger keeps it level.</summary>
    private static Footprint Side(Vector2 centre, Vector2 half, in Footprint side, float z, float sin, float cos)
    {
        // A positive heading turns +Z toward +X (clockwise from above).
        var at = new Vector2(centre.X * cos + centre.Y * sin, -centre.X * sin + centre.Y * cos + z);
        return Footprint.Square(at, half, side.Bottom, side.Top);
    }

    private float Near(in Footprint side, bool isLeft, (Footprint Shape, bool Left, bool Right)[] fixedShapes, float[] minZ, float longest, Footprint[] moving)
    {
        var c = Cap;
        var lo = side.Min.Y - Cap - longest;
        var i = Array.BinarySearch(minZ, lo);
        if (i < 0) i = ~i;
        while (i > 0 && minZ[i - 1] >= lo) i--;
        for (; i < fixedShapes.Length && fixedShapes[i].Shape.Min.Y <= side.Max.Y + Cap; i++)
        {
            var f = fixedShapes[i];
            if (!(isLeft ? f.Left : f.Right)) continue;
            if (f.Shape.Max.Y < side.Min.Y - Cap) continue;
            c = MathF.Min(c, side.DistanceTo(f.Shape, Cap));
        }
        for (var m = 0; m < moving.Length; m++)
        {
            var rule = _map.MovingRules[m];
            if (!(isLeft ? rule.Left : rule.Right)) continue;
            var shape = moving[m];
            if (shape.Max.Y < side.Min.Y - Cap || shape.Min.Y > side.Max.Y + Cap) continue;
            c = MathF.Min(c, side.DistanceTo(shape, Cap));
        }
        return c;
    }
}
