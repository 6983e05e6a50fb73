using System.Diagnostics;

namespace Verdigo.Desktop.Tests;

/// <summary>Runs the desktop app as its own process, the way a player or CI starts it.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    private const string XvfbRun = "/usr/bin/xvfb-run";

    /// <summary>Whether each window process can have a virtual display of its own (xvfb-run -a).</summary>
    private static readonly bool _OwnDisplays = File.Exists(XvfbRun);

    /// <summary>
    /// Window processes on displays of their own run side by side, up to half the cores (a software renderer draws
    /// each on the processor); on one shared display two windows would overlap and the overlapped part of each goes
    /// undrawn, so there they take turns.
    /// </summary>
    private static readonly SemaphoreSlim _WindowProcesses = new(_OwnDisplays ? Math.Max(1, Environment.ProcessorCount / 2) : 1);

    /// <summary>The test run's own display (DISPLAY), on which windows opened in this process take turns.</summary>
    private static readonly SemaphoreSlim _SharedDisplay = new(1, 1);

    /// <summary>Waits for the shared display's turn; disposing the result gives it back.</summary>
    public static IDisposable TakeDisplay() => Take(_SharedDisplay);

    private static Turn Take(SemaphoreSlim semaphore)
    {
        semaphore.Wait();
        return new Turn(semaphore);
    }

    /// <summary>
    /// Runs the app built beside the tests through dotnet, or <paramref name="program"/> (a published executable)
    /// on its own.
    /// </summary>
    /// <param name="environment">Variables set for the run on top of the test's own.</param>
    public static Result Run(IEnumerable<string> args, bool needsDisplay = false, int timeoutSeconds = 120, string? program = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        using var turn = !needsDisplay ? null : _OwnDisplays ? Take(_WindowProcesses) : Take(_SharedDisplay);
        var dll = Path.Combine(AppContext.BaseDirectory, "Verdigo.Desktop.dll");
        var dotnet = program ?? (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet");
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (needsDisplay && _OwnDisplays)
        {
            // A virtual display for this window alone, so that the independent window tests run at once.
            start.FileName = XvfbRun;
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add(dotnet);
        }
        else
        {
            if (needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                throw new InvalidOperationException("The window tests need a display or xvfb-run (apt-get install xvfb).");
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

    /// <summary>Two independent runs at once (each on its own display where there are displays to spare).</summary>
    public static (TFirst First, TSecond Second) Both<TFirst, TSecond>(Func<TFirst> first, Func<TSecond> second)
    {
        var a = Task.Run(first);
        var b = Task.Run(second);
        return (a.GetAwaiter().GetResult(), b.GetAwaiter().GetResult());
    }

    private sealed class Turn(SemaphoreSlim semaphore) : IDisposable
    {
        private int _given;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _given, 1) == 0) semaphore.Release();
        }
    }
}
