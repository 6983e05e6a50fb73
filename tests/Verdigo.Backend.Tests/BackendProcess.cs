using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Verdigo.Backend.Tests;

/// <summary>The back end as its own process (the built program beside the tests), for what only a process can show: signals.</summary>
public sealed partial class BackendProcess : IDisposable
{
    private readonly Process _process;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _output = new();

    /// <param name="extra">Further options, after the listening address, type data and database.</param>
    /// <param name="environment">Variables to set for the process (a token, say, which the command line would show to all).</param>
    /// <param name="program">Another build's Verdigo.Backend.dll (a benchmark's reference); null for the one beside the tests.</param>
    public BackendProcess(string typeData, string database, IEnumerable<string>? extra = null, IReadOnlyDictionary<string, string>? environment = null,
        string? program = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", program ?? Path.Combine(AppContext.BaseDirectory, "Verdigo.Backend.dll"), "--urls", "http://127.0.0.1:0", "--type-data", typeData, "--db", database }
            .Concat(extra ?? []))
        {
            start.ArgumentList.Add(a);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        _process = Process.Start(start)!;
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        // The log goes to the same output: look for the line that names the gateway.
        var started = Task.Run(async () =>
        {
            while (await _process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (GatewayLine().Match(line) is { Success: true } match) return new Uri(match.Groups[1].Value);
            }
            return null;
        });
        if (!started.Wait(TimeSpan.FromSeconds(30)) || started.Result is not { } url)
        {
            _process.Kill(true);
            throw new InvalidOperationException("the back end did not start");
        }
        GatewayUrl = url;
        _ = Task.Run(async () =>
        {
            while (await _process.StandardOutput.ReadLineAsync() is { } line) _output.Enqueue(line);
        });
    }

    public Uri GatewayUrl { get; }

    /// <summary>The lines the process wrote after its start line (its log among them).</summary>
    public IReadOnlyList<string> Output => [.. _output];

    public int Id => _process.Id;

    /// <summary>Sends a signal by its name: "TERM" or "KILL".</summary>
    public void Signal(string name)
    {
        var number = name switch
        {
            "TERM" => 15,
            "KILL" => 9,
            _ => throw new ArgumentException("no such signal here: " + name),
        };
        if (kill(_process.Id, number) != 0) throw new InvalidOperationException("kill -" + name + " failed: " + Marshal.GetLastPInvokeError());
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>The exit code, once the process has ended within <paramref name="within"/>; null if it is still running.</summary>
    public int? WaitForExit(TimeSpan within) => _process.WaitForExit(within) ? _process.ExitCode : null;

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.Dispose();
    }

    [GeneratedRegex(@"^Gateway (\S+),")]
    private static partial Regex GatewayLine();
}
