using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Runs the level checker on one saved level in a child process, so that the game goes on while it searches, and
/// reads its verdict: whether the level can be won, and with what margin. The checker writes the solution it finds
/// beside the level. One check runs at a time; <see cref="poll"/> (each frame, on the main thread) notices its end.
/// </summary>
public sealed class LevelCheck : IDisposable
{
    public enum Status
    {
        Idle,
        Running,
        Winnable,
        NoWin,
        Failed,
    }

    /// <summary>
    /// The command that checks a level, given its number and the levels folder it lies in; set by the desktop app
    /// (which can start itself with --verify-levels). Without it a check says it cannot run.
    /// </summary>
    public static Func<int, string, ProcessStartInfo>? command { get; set; }

    private readonly Lock _lock = new();
    private readonly List<string> _output = new();
    private Process? _process;
    private int _level;
    private double _startedAt;

    public Status status { get; private set; }

    /// <summary>The line the panel shows: progress while running, then the verdict.</summary>
    public string text { get; private set; } = "";

    /// <summary>The margin of the win found, in course units.</summary>
    public double? margin { get; private set; }

    public bool running => status == Status.Running;

    /// <summary>Starts checking a level; false, and nothing changes, while a check already runs.</summary>
    public bool start(int level, string levelsDir)
    {
        if (running) return false;
        _level = level;
        margin = null;
        lock (_lock) _output.Clear();
        if (command is not { } make)
        {
            finish(Status.Failed, "The check cannot run here: no level checker is set up");
            return true;
        }
        try
        {
            var info = make(level, levelsDir);
            info.UseShellExecute = false;
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
            info.CreateNoWindow = true;
            var process = new Process { StartInfo = info };
            process.OutputDataReceived += collect;
            process.ErrorDataReceived += collect;
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            _process = process;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error("The level check could not start: " + e.Message);
            finish(Status.Failed, "The check could not start: " + e.Message);
            return true;
        }
        _startedAt = Time.realtimeSinceStartup;
        status = Status.Running;
        text = progressText(0);
        Log.Info("Checking level " + level + " in " + levelsDir);
        return true;
    }

    /// <summary>Updates the progress line, and reads the verdict once the checker has ended.</summary>
    public void poll()
    {
        if (!running || _process is not { } process) return;
        if (!process.HasExited)
        {
            text = progressText(Time.realtimeSinceStartup - _startedAt);
            return;
        }
        // The output handlers see the end of both streams only once this returns.
        process.WaitForExit();
        var code = process.ExitCode;
        process.Dispose();
        _process = null;
        string[] lines;
        lock (_lock) lines = _output.ToArray();
        var row = ResultRow(lines, _level);
        if (code is 0 or 1 && row is { } r)
        {
            // The checker's own table (every way the level is played) for the log.
            foreach (var line in lines) Log.Info(line);
            if (r.found)
            {
                margin = r.margin;
                finish(Status.Winnable, r.margin is { } m ? "winnable, margin " + m.ToString("0.00", CultureInfo.InvariantCulture) : "winnable");
            }
            else
            {
                finish(Status.NoWin, "no win found");
            }
            return;
        }
        var last = lines.LastOrDefault(l => l.Trim().Length > 0)?.Trim() ?? "";
        Log.Error("The level check of level " + _level + " failed with exit code " + code + (last.Length > 0 ? ": " + last : ""));
        finish(Status.Failed, "The check failed (exit code " + code + ")" + (last.Length > 0 ? ": " + last : ""));
    }

    /// <summary>Ends a check still running (the editor closes, the game quits): the child goes with it.</summary>
    public void Dispose()
    {
        if (_process is not { } process) return;
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
        }
        process.Dispose();
        _process = null;
        if (running) finish(Status.Idle, "");
    }

    /// <summary>
    /// The checker's verdict on a level from its table: one row per way the level is played ("level variant found
    /// runs margin ...", found "yes" or "no", the margin a number or "-"; a table without the variant column reads
    /// alike). Won when every row is; the margin is the least of them. None when the output has no row for it.
    /// </summary>
    internal static (bool found, double? margin)? ResultRow(IEnumerable<string> lines, int level)
    {
        var number = level.ToString(CultureInfo.InvariantCulture);
        var rows = 0;
        var found = true;
        double? least = null;
        foreach (var line in lines)
        {
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || parts[0] != number) continue;
            var at = parts[1] is "yes" or "no" ? 1 : parts.Length > 2 && parts[2] is "yes" or "no" ? 2 : -1;
            if (at < 0) continue;
            rows++;
            if (parts[at] == "no")
            {
                found = false;
                continue;
            }
            if (parts.Length > at + 2 && double.TryParse(parts[at + 2], NumberStyles.Float, CultureInfo.InvariantCulture, out var m))
                least = least is { } l ? Math.Min(l, m) : m;
        }
        if (rows == 0) return null;
        return (found, found ? least : null);
    }

    private string progressText(double seconds) =>
        "Checking level " + _level + "… " + ((int)seconds).ToString(CultureInfo.InvariantCulture) + " s";

    private void finish(Status s, string line)
    {
        status = s;
        text = line;
        if (s is Status.Winnable or Status.NoWin) Log.Info("Level " + _level + " check: " + line);
    }

    private void collect(object sender, DataReceivedEventArgs e)
    {
        if (e.Data is null) return;
        lock (_lock) _output.Add(e.Data);
    }

    [StaticReset]
    internal static void ResetStatics() => command = null;
}
