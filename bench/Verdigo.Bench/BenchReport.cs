namespace Verdigo.Bench;

/// <summary>Collects and prints the lines of one benchmark.</summary>
public sealed class BenchReport
{
    private readonly string _name;

    public BenchReport(string name) => _name = name;

    /// <summary>Prints a comparison's ratio (median, and min to max over its rounds), with both median times.</summary>
    public void Ratio(string what, Comparison c, string referenceName, double? goal = null, bool higherIsWorse = true)
    {
        var goalText = goal is { } g ? $"  goal {(higherIsWorse ? "<=" : ">=")} {g:0.###}: {Verdict(c.MedianRatio, g, higherIsWorse)}" : "  information";
        Console.WriteLine($"[{_name}] {what}: {c.MedianRatio:0.###} x {referenceName}  (min {c.MinRatio:0.###}, max {c.MaxRatio:0.###} over {c.Rounds} rounds; " +
            $"{Duration(c.Subject)} vs {Duration(c.Reference)}){goalText}");
    }

    /// <summary>Prints the reference's speed over the subject's (how many times faster the subject is), with its spread.</summary>
    public void Speed(string what, Comparison c, string referenceName, double? goal = null)
    {
        var goalText = goal is { } g ? $"  goal >= {g:0.###}: {Verdict(1 / c.MedianRatio, g, higherIsWorse: false)}" : "  information";
        Console.WriteLine($"[{_name}] {what}: {1 / c.MedianRatio:0.###} x the speed of {referenceName}  (min {1 / c.MaxRatio:0.###}, max {1 / c.MinRatio:0.###} over {c.Rounds} rounds; " +
            $"{Duration(c.Subject)} vs {Duration(c.Reference)}){goalText}");
    }

    /// <summary>A duration in the unit that keeps three significant figures readable.</summary>
    public static string Duration(double seconds) =>
        seconds >= 1e-3 ? $"{seconds * 1e3:0.###} ms" : seconds >= 1e-6 ? $"{seconds * 1e6:0.###} µs" : $"{seconds * 1e9:0.#} ns";

    /// <summary>Prints a plain value, e.g. a per-item cost; a note that names no goal marks it as information.</summary>
    public void Value(string what, double value, string unit, string? note = null)
    {
        var noteText = $"  ({Labelled(note)})";
        Console.WriteLine($"[{_name}] {what}: {value:0.###} {unit}{noteText}");
    }

    /// <summary>Prints min, median and max of samples against a goal the maximum (or the median) must keep.</summary>
    public void Spread(string what, IReadOnlyList<double> samples, string unit, double? goalMax = null, string? note = null)
    {
        var sorted = samples.Order().ToArray();
        var goalText = goalMax is { } g ? $"  goal max <= {g:0.###}: {Verdict(sorted[^1], g, true)}" : "";
        var noteText = goalMax is null ? $"  ({Labelled(note)})" : note is null ? "" : $"  ({note})";
        Console.WriteLine($"[{_name}] {what}: median {sorted[sorted.Length / 2]:0.####} {unit} (min {sorted[0]:0.####}, max {sorted[^1]:0.####} over {sorted.Length}){goalText}{noteText}");
    }

    /// <summary>Prints a value against its goal, with the verdict.</summary>
    public void Goal(string what, double value, string unit, double goal, string? note = null, bool higherIsWorse = true)
    {
        var noteText = note is null ? "" : "; " + note;
        Console.WriteLine($"[{_name}] {what}: {value:0.###} {unit}  (goal {(higherIsWorse ? "<=" : ">=")} {goal:0.###}: {Verdict(value, goal, higherIsWorse)}{noteText})");
    }

    // A figure is judged against a goal or says that it is information, so that no line reads as a verdict it is not.
    private static string Labelled(string? note) =>
        note is null ? "information"
        : note.Contains("goal", StringComparison.Ordinal) || note.Contains("information", StringComparison.Ordinal) ? note
        : "information; " + note;

    public static string Verdict(double value, double goal, bool higherIsWorse) =>
        (higherIsWorse ? value <= goal : value >= goal) ? "met" : "MISSED";
}
