using System.Diagnostics;

namespace Verdigo.Desktop.Tests;

/// <summary>Runs the desktop app as its own process, the way a player or CI starts it.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>
    /// Every window of the test run opens on one display, and two at once overlap: the overlapped part of a window
    /// is not drawn, so its screenshot misses it. Whatever opens a window takes this turn first.
    /// </summary>
    private static readonly SemaphoreSlim _DisplayTurn = new(1, 1);

    /// <summary>Waits for the display's turn; disposing the result gives it back.</summary>
    public static IDisposable TakeDisplay()
    {
        _DisplayTurn.Wait();
        return new Turn();
    }

    /// <summary>
    /// Runs the app built beside the tests through dotnet, or <paramref name="program"/> (a published executable)
    /// on its own.
    /// </summary>
    /// <param name="environment">Variables set for the run on top of the test's own.</param>
    public static Result Run(IEnumerable<string> args, bool needsDisplay = false, int timeoutSeconds = 120, string? program = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        using var turn = needsDisplay ? TakeDisplay() : null;
        var dll = Path.Combine(AppContext.BaseDirectory, "Verdigo.Desktop.dll");
        var dotnet = program ?? (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet");
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Without a display of our own, a virtual one; the README's test command runs under one anyway.
            if (!File.Exists("/usr/bin/xvfb-run")) throw new InvalidOperationException("The window tests need a display or xvfb-run (apt-get install xvfb).");
            start.FileName = "/usr/bin/xvfb-run";
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add(dotnet);
        }
        else
        {
            start.FileName = dotnet;
        }
        // No test reaches the deployment's back end: an empty address leaves the gateway unconfigured.
        start.Environment["VERDIGO_BACKEND_URL"] = "";
        // A zone outside the consent-prompt region, so a first start does not wait for a tap on the prompt.
        start.Environment["VERDIGO_TIME_ZONE_OFFSET"] = "-5";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        if (program is null) start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);

        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException("The desktop app did not finish within " + timeoutSeconds + " s.");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private sealed class Turn : IDisposable
    {
        private int _given;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _given, 1) == 0) _DisplayTurn.Release();
        }
    }
}
