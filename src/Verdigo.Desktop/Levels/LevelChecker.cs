using System.Diagnostics;
using System.Globalization;

namespace Verdigo.Desktop;

/// <summary>
/// <c>--verify-levels</c>: searches every shipped level (or only <c>--level N</c>) for a winning input script in
/// the real headless game, writes each one found beside its level as N.solution and prints a table of the
/// results. Exit code 0 when every level checked was won, 1 otherwise.
/// </summary>
internal static class LevelChecker
{
    public const string SolutionExtension = ".solution";

    public static int Run(DesktopOptions options)
    {
        var dir = options.LevelsDir ?? FindLevelsDir();
        if (dir is null || !Directory.Exists(dir))
            throw new OptionsException("Cannot find the levels folder; give it with --levels-dir (src/Verdigo.Game/content/levels).");
        string? contentRoot = Path.GetDirectoryName(Path.GetFullPath(dir).TrimEnd(Path.DirectorySeparatorChar))!;
        if (!File.Exists(Path.Combine(contentRoot, "typeData.json")))
        {
            // A data folder's saved levels (as the editor's Check passes them) lie over the shipped content.
            Environment.SetEnvironmentVariable(Verdigo.Engine.Resources.OverlayVariable, contentRoot);
            contentRoot = null;
        }
        var levels = options.Level is { } one ? [one] : Numbers(dir);
        if (levels.Count == 0) throw new OptionsException("No level files in " + dir + ".");

        Console.WriteLine("level  found  runs  margin  play s  win at s  note");
        var failed = 0;
        foreach (var level in levels)
        {
            var clock = Stopwatch.StartNew();
            var f = LevelSearch.Search(level, contentRoot);
            if (f.Found && f.Script is { } script)
            {
                var header = new List<string>
                {
                    "# Level " + level + ": a winning input script for --headless --level " + level + " from a fresh data folder.",
                    "# Written by --verify-levels: margin " + N(f.Margin) + ", won at " + N(f.WinSeconds) + " s after " + N(f.PlaySeconds) + " s of play.",
                };
                File.WriteAllLines(Path.Combine(dir, level + SolutionExtension), header.Concat(script));
            }
            else
            {
                failed++;
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,5}  {1,-5}  {2,4}  {3,6}  {4,6}  {5,8}  {6}",
                level, f.Found ? "yes" : "no", f.Runs, f.Found ? N(f.Margin) : "-", f.Found ? N(f.PlaySeconds) : "-",
                f.Found ? N(f.WinSeconds) : "-", (f.Note + " (" + N(clock.Elapsed.TotalSeconds) + " s)").Trim()));
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The numbered level files of a folder, in order.</summary>
    public static List<int> Numbers(string dir) =>
        Directory.GetFiles(dir, "*.json")
            .Select(p => int.TryParse(Path.GetFileNameWithoutExtension(p), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0)
            .Where(n => n > 0)
            .Order()
            .ToList();

    /// <summary>The source tree's levels folder, looked for from the working folder upwards.</summary>
    private static string? FindLevelsDir()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Verdigo.Game", "content", "levels");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string N(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
