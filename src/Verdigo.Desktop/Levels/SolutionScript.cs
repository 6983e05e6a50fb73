using System.Globalization;

namespace Verdigo.Desktop;

/// <summary>
/// Writes a plan of turns as an <c>--input</c> script: the tap on the pre-level panel, then a press on the right
/// half for clockwise, on the left half for counter-clockwise, a move across when the turn reverses and a lift
/// when it stops. A pointer change before frame f reaches the touch control in that frame's update, so it turns
/// (or stops turning) the swing from the physics steps of the next frame on: each change is placed before the
/// frame ahead of the step it is meant for.
/// </summary>
internal static class SolutionScript
{
    /// <summary>When the tap on the pre-level panel goes down: after start-up (at most 4 s for a new player) and the panel's arrival.</summary>
    public const double TapTime = 5.0;

    /// <summary>Frames the tap is held.</summary>
    public const int TapFrames = 3;

    public const float RightX = 0.75f;
    public const float LeftX = 0.25f;
    public const float PressY = 0.6f;
    public const float TapX = 0.5f;
    public const float TapY = 0.5f;

    /// <summary>Frames between a pointer change and the first physics step it acts on.</summary>
    private const int Latency = 1;

    /// <summary>The tap on the pre-level panel alone: a run that starts the level and never turns.</summary>
    public static List<string> TapOnly() =>
    [
        Line(TapTime, "down " + F(TapX) + " " + F(TapY)),
        Line(TapTime + TapFrames * HeadlessApp.FrameTime, "up"),
    ];

    /// <summary>
    /// The script for turns given per physics step from <paramref name="startStep"/> on (−1, 0, +1), with
    /// <paramref name="frameOf"/> telling the frame in which each step runs.
    /// </summary>
    public static List<string> For(IReadOnlyList<int> turns, int startStep, Func<int, int> frameOf)
    {
        var lines = TapOnly();
        var current = 0;
        for (var i = 0; i < turns.Count; i++)
        {
            var want = turns[i];
            if (want == current) continue;
            var frame = frameOf(startStep + i) - Latency;
            var time = (frame - 0.5) * HeadlessApp.FrameTime;
            var x = want > 0 ? RightX : LeftX;
            var what = want == 0 ? "up" : (current == 0 ? "down " : "move ") + F(x) + " " + F(PressY);
            lines.Add(Line(time, what));
            current = want;
        }
        if (current != 0) lines.Add(Line((frameOf(startStep + turns.Count) - Latency - 0.5) * HeadlessApp.FrameTime, "up"));
        return lines;
    }

    private static string Line(double time, string what) => time.ToString("0.#####", CultureInfo.InvariantCulture) + " " + what;

    private static string F(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);
}
