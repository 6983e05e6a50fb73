using System.Diagnostics;

namespace Verdigo.Desktop.Tests;

/// <summary>
/// One native publish of the game, by the README's publish command, shared by the tests that play it. It needs
/// clang (CI installs it). Its intermediate files stay in one folder of this test project's obj/ from run to run,
/// apart from the Debug build's, so the native compiler runs again only when its input changed; the output goes
/// to a fresh folder each time. A publish that fails or takes longer than its bound fails every test of the class
/// with the publish's own output.
/// </summary>
public sealed class NativePublish : IDisposable
{
    private const int BoundSeconds = 300;

    private readonly TempDir _dir = new();

    public NativePublish()
    {
        var root = RepositoryRoot();
        var artifacts = Path.Combine(root, "tests", "Verdigo.Desktop.Tests", "obj", "native-publish");
        Directory.CreateDirectory(artifacts);
        var output = Path.Combine(_dir.Path, "verdigo");
        // Two test runs in one checkout take turns with the shared folder.
        using var turn = TakeTurn(Path.Combine(artifacts, "turn.lock"));
        var native = new FileInfo(Path.Combine(artifacts, "obj", "Verdigo.Desktop", "release_linux-x64", "native", "Verdigo.Desktop.o"));
        var compiledLog = Path.Combine(artifacts, "native-compile.log");
        var clock = Stopwatch.StartNew();
        var before = Stamp(native);
        var log = Publish(root, artifacts, output);
        var after = Stamp(native);
        if (after != before)
        {
            // The native compiler ran: its warnings are in this log, which stays beside the object it made.
            WriteAtomically(compiledLog, after + "\n" + log);
            Log = log;
        }
        else if (File.Exists(compiledLog) && File.ReadAllText(compiledLog) is var kept && kept.StartsWith(after + "\n", StringComparison.Ordinal))
        {
            // The object is the one the kept log's run made, so that log holds the warnings it was made with.
            Log = log + kept[(after.Length + 1)..];
        }
        else
        {
            // An object without the log of the run that made it (that run was cut short): made again, to see its warnings.
            native.Delete();
            log = Publish(root, artifacts, output);
            WriteAtomically(compiledLog, Stamp(native) + "\n" + log);
            Log = log;
        }
        Seconds = clock.Elapsed.TotalSeconds;
        Program = Path.Combine(output, "Verdigo.Desktop");
        Folder = output;
    }

    /// <summary>The published executable.</summary>
    public string Program { get; }

    /// <summary>The published folder (the program, its content and libraries).</summary>
    public string Folder { get; }

    /// <summary>What the publish printed, and when the native compiler did not run again, what the run that last ran it printed.</summary>
    public string Log { get; }

    public double Seconds { get; }

    public void Dispose() => _dir.Dispose();

    private static string Publish(string root, string artifacts, string output)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "publish", Path.Combine(root, "src", "Verdigo.Desktop"), "-c", "Release", "-r", "linux-x64", "-o", output,
            "--artifacts-path", artifacts, "--nologo", "-nodeReuse:false",
        })
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(BoundSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException("The native publish took longer than " + BoundSeconds + " s.");
        }
        p.WaitForExit();
        var log = stdout.Result + stderr.Result;
        if (p.ExitCode != 0) throw new InvalidOperationException("The native publish failed (exit code " + p.ExitCode + "):\n" + log);
        return log;
    }

    private static string Stamp(FileInfo file)
    {
        file.Refresh();
        return file.Exists ? "object " + file.LastWriteTimeUtc.Ticks + " " + file.Length : "no object";
    }

    private static void WriteAtomically(string path, string text)
    {
        File.WriteAllText(path + ".new", text);
        File.Move(path + ".new", path, true);
    }

    private static FileStream TakeTurn(string path)
    {
        var deadline = DateTime.UtcNow.AddSeconds(BoundSeconds * 2);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(500);
            }
        }
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Verdigo.sln"))) return d.FullName;
        }
        throw new InvalidOperationException("No Verdigo.sln above " + AppContext.BaseDirectory);
    }
}
