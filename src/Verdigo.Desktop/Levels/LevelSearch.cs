using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// Looks for a winning input script for one level in the real game. A first run taps the pre-level panel and
/// never turns: it maps the course step by step (the obstacles move by themselves) together with the swing's
/// pace and shape. The planner then picks the turns that keep both sides furthest from what they must not
/// touch, and a second run plays that script from a fresh start. A replay that still loses rules out the
/// headings it had just before the hit, and the planner tries again.
/// </summary>
internal static class LevelSearch
{
    /// <summary>Physics steps per decision: 0.1 s.</summary>
    public const int DecisionSteps = 5;

    public const int MaxRuns = 10;

    /// <summary>Seconds a level may take at most, beyond the tap.</summary>
    public const double LevelLimit = 90;

    /// <summary>The result for one level.</summary>
    /// <param name="Margin">The least distance between a side's trigger and an obstacle it must not touch along the winning run.</param>
    /// <param name="PlaySeconds">From the first step the swing runs to the win.</param>
    /// <param name="WinSeconds">From the start of the run to the win.</param>
    public sealed record Finding(int Level, bool Found, int Runs, float Margin, double PlaySeconds, double WinSeconds, List<string>? Script, string Note);

    public static Finding Search(int level, string? contentRoot, int bucket = 0)
    {
        var map = new CourseMap();
        var limit = SolutionScript.TapTime + LevelLimit;
        // A short run finds the first step the swing runs; the mapping run then plays the opening turns from there.
        var probe0 = new CourseMap();
        LevelReplay.Run(level, InputScript.Parse(SolutionScript.TapOnly(), "tap"), limit, contentRoot, bucket, probe0.Observe,
            stopWhen: () => probe0.StartStep is not null);
        if (probe0.StartStep is not { } begin) return new Finding(level, false, 1, 0, 0, 0, null, "the swing never ran");
        var opening = new List<int>();
        foreach (var d in CoursePlanner.Opening) opening.AddRange(Enumerable.Repeat(d, DecisionSteps));
        LevelReplay.Run(level, InputScript.Parse(SolutionScript.For(opening, begin, probe0.FrameOf), "opening"), limit, contentRoot, bucket, map.Observe,
            playOnAfterHit: true,
            stopWhen: () => map.StartStep is { } s && map.StepDistance > 0 && map.LastStep > EndStep(map, s) + DecisionSteps * 2);
        var runs = 2;
        if (map.StartStep is not { } start || map.StepDistance <= 0)
            return new Finding(level, false, runs, 0, 0, 0, null, "the swing never ran");
        if (map.FinishZ <= 0) return new Finding(level, false, runs, 0, 0, 0, null, "no finish line");

        var planner = new CoursePlanner(map, EndStep(map, start), DecisionSteps);
        var note = "";
        while (runs < MaxRuns)
        {
            var turns = planner.Plan();
            if (turns is null) return new Finding(level, false, runs, 0, 0, 0, null, "no way through (best clearance " + planner.Bottleneck.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + ", blocked at z " + planner.BlockedAt?.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + ")");
            var lines = SolutionScript.For(turns, start, map.FrameOf);
            var probe = new MarginProbe();
            var result = LevelReplay.Run(level, InputScript.Parse(lines, "plan"), limit, contentRoot, bucket, probe.Observe);
            runs++;
            var moved = map.Update(probe.SwingZ);
            if (result.Won && !moved)
            {
                var startSeconds = map.FrameOf(start) * HeadlessApp.FrameTime;
                return new Finding(level, true, runs, probe.Margin, result.Seconds - startSeconds, result.Seconds, lines, note);
            }
            if (moved)
            {
                // The swing kept another pace than the map said (a tutorial stop): plan again on what the run showed.
                note = "replanned on the swing's pace";
                planner = new CoursePlanner(map, EndStep(map, start), DecisionSteps);
                continue;
            }
            if (result.LostAtStep is not { } lostAt) return new Finding(level, false, runs, 0, 0, 0, null, "the planned run neither won nor lost");
            note = "replanned after a hit";
            for (var k = lostAt - 2 * DecisionSteps; k <= lostAt; k++)
            {
                if (probe.Headings.TryGetValue(k, out var u)) planner.Forbid(k, u, DecisionSteps);
            }
        }
        return new Finding(level, false, runs, 0, 0, 0, null, "every planned run lost");
    }

    /// <summary>The step by which the swing has reached the finish line whatever its heading.</summary>
    private static int EndStep(CourseMap map, int start)
    {
        var step = start;
        var last = start + (int)(LevelLimit / Time.fixedDeltaTime);
        while (step < last && map.SwingZ(step) < map.FinishZ) step++;
        return step;
    }
}
