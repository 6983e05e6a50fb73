using System.Diagnostics;
using System.Globalization;
using System.Text;
using Verdigo.Engine;

namespace Verdigo.Tools.KillLoops;

/// <summary>
/// Plays level 2 headless from its solution, kills the game with SIGKILL 0, 1, 5, 20 or 100 ms (or a random time up
/// to 100 ms) after the end of the win's frame (the line "won level=2"), starts it again and checks: the win is
/// kept (stored level 3), the profile is not lost (its session count goes up), and no temporary or .bad file is left.
/// </summary>
public static class WinKillLoop
{
    private static readonly int[] Delays = [0, 1, 5, 20, 100, -1];

    public static int Run(string game, int kills, int jobs)
    {
        var solution = Path.Combine(Path.GetDirectoryName(game)!, "content", "levels", "2.solution");
        if (!File.Exists(solution)) throw new FileNotFoundException("no level 2 solution beside the game", solution);
        var results = new Result[kills];
        var next = -1;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, jobs).Select(w => new Thread(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "verdigo-winkill-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            var random = new Random(w);
            long session = 0;
            int i;
            while ((i = Interlocked.Increment(ref next)) < kills)
            {
                var delay = Delays[i % Delays.Length];
                var ms = delay >= 0 ? delay : random.NextDouble() * 100;
                results[i] = Once(game, solution, dir, delay, ms, ref session);
            }
            Directory.Delete(dir, true);
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        Console.WriteLine("win kill loop: " + kills + " kills in " + clock.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s, " + jobs + " at a time");
        Console.WriteLine("delay ms | kills | wins kept | profiles lost | temporaries left | .bad files | write in flight at the kill | adopted at the next start");
        var failed = false;
        foreach (var group in results.GroupBy(r => r.Delay).OrderBy(g => g.Key < 0 ? int.MaxValue : g.Key))
        {
            var name = group.Key < 0 ? "random" : group.Key.ToString(CultureInfo.InvariantCulture);
            var n = group.Count();
            var kept = group.Count(r => r.WinKept);
            var lost = group.Count(r => r.ProfileLost);
            var left = group.Sum(r => r.TemporariesLeft);
            var bad = group.Sum(r => r.BadFiles);
            failed |= kept != n || lost > 0 || left > 0 || bad > 0;
            Console.WriteLine($"{name,8} | {n,5} | {kept,9} | {lost,13} | {left,16} | {bad,10} | {group.Count(r => r.InFlight),27} | {group.Count(r => r.Adopted),25}");
        }
        foreach (var r in results.Where(r => r.Note is not null).Take(10)) Console.WriteLine("  " + r.Note);
        Console.WriteLine("result: " + (failed ? "FAIL" : "pass"));
        return failed ? 1 : 0;
    }

    private static Result Once(string game, string solution, string dir, int delay, double ms, ref long session)
    {
        var result = new Result { Delay = delay };
        using (var play = Start(game, "--headless", "--level", "2", "--input", solution, "--seconds", "60", "--data-dir", dir))
        {
            string? line;
            while ((line = play.StandardOutput.ReadLine()) is not null && !line.StartsWith("won level=2 ", StringComparison.Ordinal))
            {
            }
            if (line is null)
            {
                result.Note = "the run ended without a win";
                return result;
            }
            var wait = Stopwatch.StartNew();
            if (ms >= 2) Thread.Sleep(TimeSpan.FromMilliseconds(ms - 1.5));
            while (wait.Elapsed.TotalMilliseconds < ms) Thread.SpinWait(50);
            Program.KillHard(play.Id);
            play.WaitForExit();
        }
        var user = Path.Combine(dir, "User");
        result.InFlight = Directory.GetFiles(user, "*.tmp").Length > 0;

        using (var check = Start(game, "--headless", "--frames", "2", "--data-dir", dir))
        {
            var output = check.StandardOutput.ReadToEnd();
            check.WaitForExit();
            result.Adopted = output.Contains("taken from the complete write", StringComparison.Ordinal);
            result.WinKept = output.Contains("result level=3 ", StringComparison.Ordinal);
            if (!result.WinKept) result.Note = "not kept after " + ms.ToString("0.0", CultureInfo.InvariantCulture) + " ms: " + output.Split('\n').LastOrDefault(l => l.StartsWith("result", StringComparison.Ordinal));
        }
        result.TemporariesLeft = Directory.GetFiles(user, "*.tmp").Length;
        result.BadFiles = Directory.GetFiles(user, "*.bad").Length;
        var profiles = Directory.GetFiles(user, "*.json");
        // Every start counts a session in the profile, and the check's start ends with a save: a profile lost or
        // started afresh counts from 1 again, so its count does not go up.
        var now = profiles.Length == 1 ? Session(profiles[0]) : 0;
        result.ProfileLost = profiles.Length != 1 || now <= session;
        if (result.ProfileLost) result.Note ??= "profile lost: " + profiles.Length + " files, session " + now + " after " + session;
        session = now;
        return result;
    }

    private static long Session(string profile)
    {
        var file = Json.ParseObject(File.ReadAllBytes(profile));
        var data = Json.ParseObject(Encoding.UTF8.GetString(Convert.FromBase64String((string)file["d"]!)));
        var row = (OrderedDictionary<string, object?>)((OrderedDictionary<string, object?>)data["default"]!)[""]!;
        return row.GetValueOrDefault("session") is long session ? session : 0;
    }

    private static Process Start(string game, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private sealed class Result
    {
        public int Delay;
        public bool WinKept;
        public bool ProfileLost;
        public int TemporariesLeft;
        public int BadFiles;
        public bool InFlight;
        public bool Adopted;
        public string? Note;
    }
}
