using System.Diagnostics;

namespace Verdigo.Desktop.Tests;

/// <summary>
/// One native publish of the game, by the README's publish command, shared by the tests that play it. It needs
/// clang (CI installs it) and takes a minute or so; a publish that fails or takes longer than its bound fails every
/// test of the class with the publish's own output.
/// </summary>
public sealed class NativePublish : IDisposable
{
    private const int BoundSeconds = 300;

    private readonly TempDir _dir = new();

    public NativePublish()
    {
        var root = RepositoryRoot();
        var output = Path.Combine(_dir.Path, "verdigo");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(root, "src", "Verdigo.Desktop"), "-c", "Release", "-r", "linux-x64", "-o", output, "--nologo", "-nodeReuse:false" })
        {
            start.ArgumentList.Add(a);
        }
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(BoundSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException("The native publish took longer than " + BoundSeconds + " s.");
        }
        p.WaitForExit();
        Log = stdout.Result + stderr.Result;
        if (p.ExitCode != 0) throw new InvalidOperationException("The native publish failed (exit code " + p.ExitCode + "):\n" + Log);
        Seconds = clock.Elapsed.TotalSeconds;
        Program = Path.Combine(output, "Verdigo.Desktop");
        Folder = output;
    }

    /// <summary>The published executable.</summary>
    public string Program { get; }

    /// <summary>The published folder (the program, its content and libraries).</summary>
    public string Folder { get; }

    /// <summary>What the publish printed.</summary>
    public string Log { get; }

    public double Seconds { get; }

    public void Dispose() => _dir.Dispose();

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Verdigo.sln"))) return d.FullName;
        }
        throw new InvalidOperationException("No Verdigo.sln above " + AppContext.BaseDirectory);
    }
}
