using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Verdigo.Backend.Tests;

/// <summary>
/// A throw-away PostgreSQL server: a cluster made with initdb in a temporary folder and started with pg_ctl on a
/// free loopback port, trusting local connections, stopped and deleted with the object. initdb refuses to run as
/// root, so as root the server runs as the "postgres" user (or "nobody").
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string _dir;
    private readonly string _bin;
    private readonly string? _runAs;

    /// <param name="durable">False turns fsync off: quicker, and enough for a server that only lives through a test.</param>
    public PostgresCluster(bool durable = false)
    {
        _bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed: no initdb under /usr/lib/postgresql/*/bin (apt-get install postgresql)");
        _runAs = Environment.UserName == "root" ? UnprivilegedUser() : null;
        _dir = Path.Combine(Path.GetTempPath(), "verdigo-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        if (_runAs is not null) Run("chown", [_runAs, _dir], asUser: false);
        var data = Path.Combine(_dir, "data");
        Run(Path.Combine(_bin, "initdb"), ["-D", data, "-U", "verdigo", "--auth=trust", "-E", "UTF8", "--no-locale", "--no-sync"]);
        Port = FreePort();
        var settings = "-p " + Port + " -k " + _dir + " -c listen_addresses=127.0.0.1 -c max_connections=200" + (durable ? "" : " -c fsync=off -c synchronous_commit=off");
        Run(Path.Combine(_bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(_dir, "server.log"), "-o", settings, "-w", "-t", "60", "start"]);
    }

    public int Port { get; }

    /// <summary>The connection string of the cluster's default database.</summary>
    public string ConnectionString => "Host=127.0.0.1;Port=" + Port + ";Username=verdigo;Database=postgres;Pooling=false";

    /// <summary>True when the server binaries are here to make a cluster with.</summary>
    public static bool Available => FindBinaries() is not null;

    /// <summary>Why PostgreSQL tests are skipped here, or null when they run: never skipped under CI, where they fail instead.</summary>
    public static string? SkipReason =>
        Available || Environment.GetEnvironmentVariable("CI") == "true"
            ? null
            : "PostgreSQL is not installed (apt-get install postgresql); its tests run under CI";

    /// <summary>Makes an empty database and returns its connection string.</summary>
    public string CreateDatabase()
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(ConnectionString))
        {
            connection.Open();
            // The name is made here, from hexadecimal digits only.
            using var command = new NpgsqlCommand("CREATE DATABASE " + name, connection);
            command.ExecuteNonQuery();
        }
        return "Host=127.0.0.1;Port=" + Port + ";Username=verdigo;Database=" + name;
    }

    public void Dispose()
    {
        try
        {
            Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
        }
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
            .OrderByDescending(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private static string UnprivilegedUser()
    {
        var passwd = File.ReadAllLines("/etc/passwd").Select(l => l.Split(':')[0]).ToHashSet();
        return passwd.Contains("postgres") ? "postgres" : "nobody";
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private void Run(string file, IReadOnlyList<string> args, bool asUser = true)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asUser && _runAs is not null)
        {
            start.FileName = "runuser";
            foreach (var a in new[] { "-u", _runAs, "--", file }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = file;
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            throw new InvalidOperationException(Path.GetFileName(file) + " did not finish");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(Path.GetFileName(file) + " failed (" + process.ExitCode + "): " + error.Result + output.Result);
        }
    }
}
