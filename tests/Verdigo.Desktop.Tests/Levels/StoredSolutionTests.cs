using System.Runtime.InteropServices;
using Verdigo.Engine;

namespace Verdigo.Desktop.Tests;

/// <summary>
/// The checker over whole level sets, through processes of its own (it runs several levels at once): every stored
/// solution wins its level for every kind of player, and a level that some bucket cannot win fails the check.
/// These tests touch no engine state in this process, so they run beside the others (one at a time: each is heavy).
/// </summary>
[Collection("Replays")]
public sealed class StoredSolutionTests
{
    private static string LevelsDir => LevelSolutionTests.LevelsDir;

    [Fact]
    public void EveryStoredSolution_WinsItsLevel_ForEveryVariant_OnASteadyCurve()
    {
        var output = new StringWriter();
        // Every variant is a headless replay of its own: half the cores at once, and at least the checker's default four.
        var jobs = Math.Clamp(Environment.ProcessorCount / 2, 4, 64).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var report = LevelChecker.Check(DesktopOptions.Parse(["--verify-levels", "--replay", "--levels-dir", LevelsDir, "--jobs", jobs]), output);

        var levels = LevelChecker.Numbers(LevelsDir);
        var variants = LevelVariant.For(Path.GetDirectoryName(LevelsDir)!);
        // The shipped forward-speed test plays at two speeds besides the default.
        Assert.True(variants.Count >= 3, "expected the default and the speed test's buckets, found " + string.Join(", ", variants.Select(v => v.Label)));
        Assert.Equal(levels.Count * variants.Count, report.Rows.Count);
        Assert.True(!report.Failed.Any(), "every stored solution should win; run --verify-levels for these:\n" + output);
        // The margins the replays measured fall with the level number.
        var curve = report.Curve!;
        Assert.Equal(levels.Count, curve.Levels);
        Assert.True(curve.RankCorrelation <= LevelCurve.Goal, curve.Describe());
        Assert.True(curve.Outliers.Count == 0, curve.Describe());
        Assert.EndsWith("result: pass: " + report.Rows.Count + " of " + report.Rows.Count + " variants of " + levels.Count + " levels won", output.ToString().TrimEnd());
    }

    [Fact]
    public void ALevelThatABucketCannotWin_FailsTheCheckWithALineSayingSo()
    {
        using var dir = new TempDir();
        var content = Path.Combine(dir.Path, "content");
        CopyContent(Path.GetDirectoryName(LevelsDir)!, content);
        var typeData = Json.ParseObject(File.ReadAllText(Path.Combine(content, "typeData.json")));
        var data = (OrderedDictionary<string, object?>)typeData["data"]!;
        var tests = (OrderedDictionary<string, object?>)data["bucket_tests"]!;
        var buckets = (OrderedDictionary<string, object?>)data["bucket_test_buckets"]!;
        tests["9"] = Json.Parse("{\"id\":9,\"name\":\"Over\",\"phase\":\"Complete\",\"max_age\":0,\"req_ml\":[],\"join_min_version\":\"1.0.1\"}");
        // Too slow to turn through a narrow gate in time; bucket 4 changes nothing in play, bucket 5's test is over.
        buckets["3"] = Bucket(3, 1, "Slow turning", "{\"settings\":{\"RotationScalar\":{\"value\":5.0}}}");
        buckets["4"] = Bucket(4, 1, "No adverts", "{\"settings\":{\"NoAds\":{\"value\":true}}}");
        buckets["5"] = Bucket(5, 9, "Faster, over", "{\"settings\":{\"MovementScalar\":{\"value\":3.0}}}");
        File.WriteAllText(Path.Combine(content, "typeData.json"), Json.Serialize(typeData));
        var levels = Path.Combine(content, "levels");
        Directory.CreateDirectory(levels);
        // A gate at z 12 with a gap the swing fits only when turned well across.
        File.WriteAllText(Path.Combine(levels, "2.json"),
            "{\"obstacles\":[{\"type\":3,\"position\":[-2.875,12],\"rotation\":[0,0,0],\"scale\":[0.708,1,1]},"
            + "{\"type\":3,\"position\":[2.875,12],\"rotation\":[0,0,0],\"scale\":[0.708,1,1]},"
            + "{\"type\":1,\"position\":[0,20],\"rotation\":[0,0,0]}],\"speedScalar\":1,\"rotationScalar\":1}");

        var r = DesktopProcess.Run(["--verify-levels", "--levels-dir", levels], timeoutSeconds: 300);

        Assert.Equal(1, r.ExitCode);
        var lines = r.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()).ToList();
        Assert.Equal(["default", "b1", "b2", "b3"], lines.Select(LevelChecker.Row.Parse).OfType<LevelChecker.Row>().Select(row => row.Variant));
        Assert.Contains(lines, l => l.StartsWith("Level 2 cannot be won in bucket 3 (Slow turning): no way through", StringComparison.Ordinal));
        Assert.Equal("result: FAIL: 1 of 4 variants of 1 level not won: 2 b3", lines[^1]);
        Assert.Equal(["2.b1.solution", "2.b2.solution", "2.solution"], Directory.GetFiles(levels, "*.solution").Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AFolderOfLevelFilesAlone_IsCheckedAgainstTheShippedContent()
    {
        // As the editor keeps its saved levels: level files only, no type data or models beside them.
        using var dir = new TempDir();
        File.Copy(Path.Combine(LevelsDir, "2.json"), dir.File("7.json"));
        var r = DesktopProcess.Run(["--verify-levels", "--level", "7", "--bucket", "0", "--levels-dir", dir.Path]);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Equal("result: pass: 1 of 1 variants of 1 level won", r.StdOut.TrimEnd().Split('\n')[^1]);
        Assert.True(File.Exists(dir.File("7.solution")), "the solution is written beside the level");
    }

    [Fact]
    public void ABatchOfLevelsInOneProcess_ReplaysAsOneProcessPerVariantDoes()
    {
        // The first level (its tutorial), one from the middle and the last, every variant one after another.
        int[] levels = [1, 20, LevelChecker.Numbers(LevelsDir).Max()];
        var batch = DesktopProcess.Run(["--verify-levels", "--replay", "--level", string.Join(",", levels), "--levels-dir", LevelsDir, "--jobs", "1"]);
        Assert.True(batch.ExitCode == 0, batch.StdOut + batch.StdErr);
        var batchRows = batch.StdOut.Split('\n').Select(LevelChecker.Row.Parse).OfType<LevelChecker.Row>().ToList();

        var variants = LevelVariant.For(Path.GetDirectoryName(LevelsDir)!);
        // One process per variant, side by side.
        var alone = levels.SelectMany(l => variants.Select(v => (Level: l, v.Bucket))).AsParallel().AsOrdered().Select(i =>
        {
            var r = DesktopProcess.Run(["--verify-levels", "--replay", "--level", i.Level.ToString(), "--bucket", i.Bucket.ToString(), "--levels-dir", LevelsDir, "--jobs", "1"]);
            return Assert.Single(r.StdOut.Split('\n').Select(LevelChecker.Row.Parse).OfType<LevelChecker.Row>());
        }).ToList();
        Assert.Equal(levels.Length * variants.Count, alone.Count);
        Assert.All(alone, r => Assert.True(r.Found && r.Margin > 0, r.ToString()));
        Assert.Equal(alone.Select(r => r.ToString()), batchRows.Select(r => r.ToString()));
    }

    [Fact]
    public void AVariantWhoseProcessDiesOrHangs_FailsAlone_AndTheVariantsAfterItAreStillChecked()
    {
        using var dir = new TempDir();
        foreach (var level in new[] { 1, 2, 3 })
        {
            foreach (var file in Directory.GetFiles(LevelsDir, level + ".*").Where(f => f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(LevelChecker.SolutionExtension, StringComparison.Ordinal)))
            {
                File.Copy(file, dir.File(Path.GetFileName(file)));
            }
        }
        // A script line the child refuses (it exits), and a solution that is a pipe nobody writes to (its read never returns).
        File.WriteAllText(dir.File("1.b1.solution"), "5 jump\n");
        File.Delete(dir.File("2.b2.solution"));
        Assert.Equal(0, mkfifo(dir.File("2.b2.solution"), Convert.ToUInt32("600", 8)));

        // Two jobs: levels 1 and 3 in one batch, level 2 in the other.
        var r = DesktopProcess.Run(["--verify-levels", "--replay", "--levels-dir", dir.Path, "--jobs", "2", "--timeout", "10"]);

        Assert.Equal(1, r.ExitCode);
        var rows = r.StdOut.Split('\n').Select(LevelChecker.Row.Parse).OfType<LevelChecker.Row>().ToList();
        Assert.Equal(["1 default", "1 b1", "1 b2", "2 default", "2 b1", "2 b2", "3 default", "3 b1", "3 b2"], rows.Select(row => row.Level + " " + row.Variant));
        Assert.Equal(["1 b1", "2 b2"], rows.Where(row => !row.Found).Select(row => row.Level + " " + row.Variant));
        Assert.StartsWith("the checker's process failed: verdigo: " + dir.File("1.b1.solution") + ":1:", rows[1].Note, StringComparison.Ordinal);
        Assert.Equal("the checker's process wrote nothing for 10 s and was stopped", rows[5].Note);
        Assert.Equal("result: FAIL: 2 of 9 variants of 3 levels not won: 1 b1, 2 b2", r.StdOut.TrimEnd().Split('\n')[^1]);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    private static object? Bucket(int id, int test, string name, string overrides) => Json.Parse(
        "{\"id\":" + id + ",\"name\":\"" + name + "\",\"bucket_test\":" + test + ",\"weight\":0,\"enter_payout\":[],\"exit_payout\":[],\"type_overrides\":" + overrides + "}");

    private static void CopyContent(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(d) != "levels") Directory.CreateDirectory(d.Replace(from, to, StringComparison.Ordinal));
        }
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(Path.GetDirectoryName(f)) == "levels") continue;
            Directory.CreateDirectory(Path.GetDirectoryName(f.Replace(from, to, StringComparison.Ordinal))!);
            File.Copy(f, f.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
