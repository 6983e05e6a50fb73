using System.Diagnostics;
using System.Globalization;

namespace Verdigo.Desktop;

/// <summary>
/// <c>--verify-levels</c>: searches every shipped level (or only <c>--level N</c>) for a winning input script in
/// the real headless game, once for each way it is played (<see cref="LevelVariant"/>), writes each one found
/// beside its level and prints a table of the results, the difficulty curve and a closing result line. With
/// <c>--replay</c> it replays the stored solutions instead and writes nothing. Several levels are checked at
/// once in processes of their own (the engine's state is process-wide). Exit code 0 when every variant
/// checked was won, 1 otherwise.
/// </summary>
internal static class LevelChecker
{
    public const string SolutionExtension = LevelVariant.SolutionExtension;

    /// <summary>Levels checked at once unless <c>--jobs</c> says otherwise: the checker is heavy and machines are shared.</summary>
    public const int DefaultJobs = 4;

    /// <summary>Game time a replay may take at most: start-up, the panel and the longest level.</summary>
    private const double ReplaySeconds = SolutionScript.TapTime + LevelSearch.LevelLimit;

    /// <summary>
    /// Wall-clock seconds a replaying process may write nothing before the variant it is on fails: a replay takes
    /// well under a second, so this only catches one that hangs, however loaded the machine.
    /// </summary>
    public const double DefaultReplayTimeout = 120;

    public const string Header = "level  variant  found  runs  margin  play s  win at s  note";

    /// <summary>One row of the table: a level in one variant.</summary>
    public sealed record Row(int Level, string Variant, bool Found, int Runs, float? Margin, double? PlaySeconds, double? WinSeconds, string Note)
    {
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0,5}  {1,-7}  {2,-5}  {3,4}  {4,6}  {5,6}  {6,8}  {7}",
            Level, Variant, Found ? "yes" : "no", Runs, Margin is { } m ? m.ToString("0.000", CultureInfo.InvariantCulture) : "-",
            PlaySeconds is { } p ? N(p) : "-", WinSeconds is { } w ? N(w) : "-", Note).TrimEnd();

        /// <summary>Reads a row back as <see cref="ToString"/> wrote it; other lines of the table yield none.</summary>
        public static Row? Parse(string line)
        {
            var fields = new List<(int Start, string Text)>();
            for (var i = 0; i < line.Length && fields.Count < 7;)
            {
                if (line[i] == ' ')
                {
                    i++;
                    continue;
                }
                var end = line.IndexOf(' ', i);
                if (end < 0) end = line.Length;
                fields.Add((i, line[i..end]));
                i = end;
            }
            if (fields.Count < 7) return null;
            var t = fields.Select(f => f.Text).ToArray();
            if (!int.TryParse(t[0], NumberStyles.None, CultureInfo.InvariantCulture, out var level)
                || !(t[1] == "default" || (t[1].Length > 1 && t[1][0] == 'b' && t[1][1..].All(char.IsAsciiDigit)))
                || t[2] is not ("yes" or "no")
                || !int.TryParse(t[3], NumberStyles.None, CultureInfo.InvariantCulture, out var runs)
                || !Number(t[4], out var margin) || !Number(t[5], out var play) || !Number(t[6], out var win))
                return null;
            var noteStart = fields[6].Start + t[6].Length;
            return new Row(level, t[1], t[2] == "yes", runs, margin is { } m ? (float)m : null, play, win, line[noteStart..].Trim());
        }

        private static bool Number(string s, out double? value)
        {
            value = null;
            if (s == "-") return true;
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return false;
            value = v;
            return true;
        }
    }

    /// <summary>What a check found: a row per level and variant, in order, and the curve over the levels.</summary>
    public sealed record Report(List<Row> Rows, LevelCurve? Curve)
    {
        public IEnumerable<Row> Failed => Rows.Where(r => !r.Found);
    }

    public static int Run(DesktopOptions options) => Check(options, Console.Out).Failed.Any() ? 1 : 0;

    /// <summary>Checks the levels the options name and writes the table to <paramref name="output"/>.</summary>
    public static Report Check(DesktopOptions options, TextWriter output)
    {
        var dir = options.LevelsDir ?? FindLevelsDir();
        if (dir is null || !Directory.Exists(dir))
            throw new OptionsException("Cannot find the levels folder; give it with --levels-dir (src/Verdigo.Game/content/levels).");
        dir = Path.GetFullPath(dir).TrimEnd(Path.DirectorySeparatorChar);
        var levels = options.Levels is { } named ? named.ToList() : Numbers(dir);
        if (levels.Count == 0) throw new OptionsException("No level files in " + dir + ".");
        foreach (var level in levels)
        {
            if (!File.Exists(Path.Combine(dir, level.ToString(CultureInfo.InvariantCulture) + ".json")))
                throw new OptionsException("There is no level " + level + " in " + dir + ".");
        }
        var contentRoot = CheckerContent.For(dir);
        var variants = LevelVariant.For(contentRoot);
        if (options.Bucket is { } bucket)
        {
            variants = variants.Where(v => v.Bucket == bucket).ToList();
            if (variants.Count == 0)
                throw new OptionsException("Bucket " + bucket + " changes nothing in play or is not in a running bucket test; the variants are "
                    + string.Join(", ", LevelVariant.For(contentRoot).Select(v => v.IsDefault ? "0" : v.Bucket.ToString(CultureInfo.InvariantCulture))) + ".");
        }

        output.WriteLine(options.Replay ? Header.Replace("found", "won  ", StringComparison.Ordinal) : Header);
        var items = levels.SelectMany(l => variants.Select(v => (Level: l, Variant: v))).ToList();
        var jobs = options.Jobs ?? Math.Min(DefaultJobs, Environment.ProcessorCount);
        var rows = jobs <= 1 || items.Count <= 1
            ? InProcess(items, dir, contentRoot, options.Replay, output)
            : InChildren(levels, variants, items, dir, options, jobs, output);

        foreach (var r in rows.Where(r => !r.Found))
        {
            var variant = variants.FirstOrDefault(v => v.Label == r.Variant) ?? LevelVariant.Default;
            output.WriteLine(options.Replay
                ? "Level " + r.Level + "'s solution " + variant.Describe() + " does not win it: " + r.Note
                : "Level " + r.Level + " cannot be won " + variant.Describe() + ": " + r.Note);
        }
        var curve = levels.Count >= 3 ? LevelCurve.Of(rows) : null;
        if (curve is not null) output.WriteLine(curve.Describe());
        var failed = rows.Where(r => !r.Found).ToList();
        var counts = rows.Count + " variants of " + levels.Count + (levels.Count == 1 ? " level" : " levels");
        output.WriteLine(failed.Count == 0
            ? "result: pass: " + rows.Count + " of " + counts + " won"
            : "result: FAIL: " + failed.Count + " of " + counts + " not won: " + string.Join(", ", failed.Select(r => r.Level + " " + r.Variant)));
        return new Report(rows, curve);
    }

    private static List<Row> InProcess(List<(int Level, LevelVariant Variant)> items, string dir, string contentRoot, bool replay, TextWriter output)
    {
        var rows = new List<Row>();
        foreach (var (level, variant) in items)
        {
            var row = replay ? ReplayOne(level, variant, dir, contentRoot) : SearchOne(level, variant, dir, contentRoot);
            output.WriteLine(row);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// Hands the work to child processes, at most <paramref name="jobs"/> at once. Replays are short next to a
    /// process's start-up, so they go in <paramref name="jobs"/> batches of levels dealt out in turn (later levels are
    /// longer), each replayed one after another in one process; a search takes one process per level. With fewer
    /// levels than jobs each variant has a process of its own. Rows are printed in order as soon as they are known.
    /// </summary>
    private static List<Row> InChildren(List<int> levels, List<LevelVariant> variants, List<(int Level, LevelVariant Variant)> items, string dir,
        DesktopOptions options, int jobs, TextWriter output)
    {
        var units = levels.Count < jobs
            ? items.Select(i => new Unit([i.Level], i.Variant.Bucket, [(i.Level, i.Variant.Label)])).ToList()
            : options.Replay
                ? Enumerable.Range(0, jobs).Select(j => levels.Where((_, k) => k % jobs == j).ToList()).Select(batch => Unit.Of(batch, options.Bucket, variants)).ToList()
                : levels.Select(l => Unit.Of([l], options.Bucket, variants)).ToList();
        var timeout = options.Timeout ?? (options.Replay ? DefaultReplayTimeout : (double?)null);
        var known = new Dictionary<(int, string), Row>();
        var printed = 0;
        var gate = new Lock();
        Parallel.For(0, units.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var rows = RunUnit(units[i], dir, options.Replay, timeout, variants);
            lock (gate)
            {
                foreach (var row in rows) known[(row.Level, row.Variant)] = row;
                for (; printed < items.Count && known.TryGetValue((items[printed].Level, items[printed].Variant.Label), out var next); printed++)
                {
                    output.WriteLine(next);
                }
                output.Flush();
            }
        });
        return items.Select(i => known[(i.Level, i.Variant.Label)]).ToList();
    }

    /// <summary>The work of one child process: its levels, its one variant or none for all, and the rows it owes, in the order it writes them.</summary>
    private sealed record Unit(List<int> Levels, int? Bucket, List<(int Level, string Label)> Expected)
    {
        public static Unit Of(List<int> levels, int? bucket, List<LevelVariant> variants) =>
            new(levels, bucket, levels.SelectMany(l => variants.Select(v => (l, v.Label))).ToList());
    }

    /// <summary>
    /// Runs a unit's child checker and reads its rows. A child that dies, or writes nothing for
    /// <paramref name="timeout"/> seconds (and is then stopped), fails the variant it was on with a row saying so,
    /// and the variants after it are checked by new children.
    /// </summary>
    private static List<Row> RunUnit(Unit unit, string dir, bool replay, double? timeout, List<LevelVariant> variants)
    {
        var args = new List<string> { "--verify-levels", "--level", string.Join(",", unit.Levels.Select(l => l.ToString(CultureInfo.InvariantCulture))), "--levels-dir", dir, "--jobs", "1" };
        if (unit.Bucket is { } b) args.AddRange(["--bucket", b.ToString(CultureInfo.InvariantCulture)]);
        if (replay) args.Add("--replay");
        var rows = new List<Row>();
        var stopped = false;
        string why;
        using (var p = Process.Start(SelfProcess.StartInfo(args))!)
        {
            var stderr = p.StandardError.ReadToEndAsync();
            var wait = timeout is { } t ? TimeSpan.FromSeconds(t) : System.Threading.Timeout.InfiniteTimeSpan;
            while (true)
            {
                var read = p.StandardOutput.ReadLineAsync();
                if (!read.Wait(wait))
                {
                    stopped = true;
                    p.Kill(entireProcessTree: true);
                    break;
                }
                if (read.Result is not { } line) break;
                if (Row.Parse(line) is { } row && rows.Count < unit.Expected.Count && unit.Expected[rows.Count] == (row.Level, row.Variant)) rows.Add(row);
            }
            p.WaitForExit();
            why = stopped
                ? "the checker's process wrote nothing for " + timeout!.Value.ToString("0.##", CultureInfo.InvariantCulture) + " s and was stopped"
                : "the checker's process failed: " + (stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "exit code " + p.ExitCode);
        }
        if (rows.Count == unit.Expected.Count) return rows;
        var (level, label) = unit.Expected[rows.Count];
        rows.Add(new Row(level, label, false, 0, null, null, null, why));
        // The rest of the failed level one variant at a time, then the levels after it as one unit again.
        var rest = unit.Expected.Skip(rows.Count).ToList();
        var after = unit.Levels.SkipWhile(l => l != level).Skip(1).ToList();
        foreach (var (l, v) in rest.Where(r => r.Level == level))
        {
            rows.AddRange(RunUnit(new Unit([l], variants.First(x => x.Label == v).Bucket, [(l, v)]), dir, replay, timeout, variants));
        }
        if (after.Count > 0) rows.AddRange(RunUnit(unit with { Levels = after, Expected = rest.Where(r => r.Level != level).ToList() }, dir, replay, timeout, variants));
        return rows;
    }

    private static Row SearchOne(int level, LevelVariant variant, string dir, string contentRoot)
    {
        var clock = Stopwatch.StartNew();
        var f = LevelSearch.Search(level, contentRoot, variant.Bucket);
        if (f.Found && f.Script is { } script)
        {
            var header = new List<string>
            {
                "# Level " + level + ", " + variant.Describe() + ": a winning input script for --headless --level " + level
                    + " --bucket " + variant.Bucket + " from a fresh data folder.",
                "# Written by --verify-levels: margin " + f.Margin.ToString("0.000", CultureInfo.InvariantCulture) + ", won at "
                    + N(f.WinSeconds) + " s after " + N(f.PlaySeconds) + " s of play.",
            };
            File.WriteAllLines(Path.Combine(dir, variant.SolutionFile(level)), header.Concat(script));
        }
        var note = (f.Note + " (" + N(clock.Elapsed.TotalSeconds) + " s)").Trim();
        return f.Found
            ? new Row(level, variant.Label, true, f.Runs, f.Margin, f.PlaySeconds, f.WinSeconds, note)
            : new Row(level, variant.Label, false, f.Runs, null, null, null, note);
    }

    private static Row ReplayOne(int level, LevelVariant variant, string dir, string contentRoot)
    {
        var file = Path.Combine(dir, variant.SolutionFile(level));
        if (!File.Exists(file)) return new Row(level, variant.Label, false, 0, null, null, null, "no stored solution " + variant.SolutionFile(level));
        var probe = new MarginProbe();
        var result = LevelReplay.Run(level, InputScript.Load(file), ReplaySeconds, contentRoot, variant.Bucket, probe.Observe);
        if (!result.Won)
        {
            var why = result.LostAtStep is { } s ? "hit an obstacle at " + N(s * Engine.Time.fixedDeltaTime) + " s" : "did not finish";
            return new Row(level, variant.Label, false, 1, null, null, null, why);
        }
        var play = probe.FirstStep is { } first ? result.Seconds - first * Engine.Time.fixedDeltaTime : (double?)null;
        return new Row(level, variant.Label, true, 1, probe.Margin, play, result.Seconds, "");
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
