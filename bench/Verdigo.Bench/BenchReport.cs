namespace Verdigo.Bench;

/// <summary>Collects and prints the lines of one benchmark.</summary>
public sealed class BenchReport
{
    private readonly string _name;

    public BenchReport(string name) => _name = name;

    /// <summary>Prints subject/reference as a ratio, with both times for context.</summary>
    public void Ratio(string what, double subjectSeconds, double referenceSeconds, string referenceName, double? goal = null)
    {
        var ratio = subjectSeconds / referenceSeconds;
        var goalText = goal is { } g ? $"  (goal {g:0.###})" : "";
        Console.WriteLine($"[{_name}] {what}: {ratio:0.###} x {referenceName}  ({Duration(subjectSeconds)} vs {Duration(referenceSeconds)}){goalText}");
    }

    /// <summary>A duration in the unit that keeps three significant figures readable.</summary>
    public static string Duration(double seconds) =>
        seconds >= 1e-3 ? $"{seconds * 1e3:0.###} ms" : seconds >= 1e-6 ? $"{seconds * 1e6:0.###} µs" : $"{seconds * 1e9:0.#} ns";

    /// <summary>Prints a plain value, e.g. a per-item cost or bytes per frame.</summary>
    public void Value(string what, double value, string unit, string? note = null)
    {
        var noteText = note is null ? "" : $"  ({note})";
        Console.WriteLine($"[{_name}] {what}: {value:0.###} {unit}{noteText}");
    }
}
