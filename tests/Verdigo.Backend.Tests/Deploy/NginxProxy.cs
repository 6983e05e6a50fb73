using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Verdigo.Backend.Tests.Deploy;

/// <summary>
/// Debian's nginx running the repository's own site file (deploy/nginx-verdigo.conf) on a free loopback port,
/// with its certificate and back ends put in, and a prefix of its own for its pid, logs and temporary files:
/// it runs as root (in CI) and as any other user alike.
/// </summary>
public sealed partial class NginxProxy : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    private readonly Process _process;
    private readonly string _prefix;

    public NginxProxy(string prefix, ThrowAwayCa ca, IReadOnlyList<int> backEnds)
    {
        _prefix = prefix;
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        Port = FreePort();
        var site = File.ReadAllText(SiteFile());
        site = ListenLine().Replace(site, "listen 127.0.0.1:" + Port + " ssl;");
        site = site.Replace("/etc/ssl/verdigo/fullchain.pem", ca.CertificateFile).Replace("/etc/ssl/verdigo/privkey.pem", ca.KeyFile);
        // The site file's two back ends, 5081 and 5082, become the test's.
        site = site.Replace("server 127.0.0.1:5081;", "server 127.0.0.1:" + backEnds[0] + ";").Replace("server 127.0.0.1:5082;", "server 127.0.0.1:" + backEnds[1] + ";");
        var temp = Path.Combine(prefix, "temp");
        var root = Environment.UserName == "root";
        var conf = $$"""
            {{(root ? "user root root;" : "")}}
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
            {{site}}
            }
            """;
        var confFile = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(confFile, conf);
        var start = new ProcessStartInfo(Binary) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-p", prefix, "-e", Path.Combine(prefix, "error.log"), "-c", confFile, "-g", "daemon off;" }) start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WaitUntilListening();
    }

    public int Port { get; }

    /// <summary>The proxy's address as a client would name it.</summary>
    public Uri Address => new("https://localhost:" + Port + "/");

    public static string? SkipReason =>
        File.Exists(Binary) || Environment.GetEnvironmentVariable("CI") == "true" ? null : "nginx is not installed (apt-get install nginx); this test runs under CI";

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.WaitForExit(10_000);
        _process.Dispose();
    }

    private void WaitUntilListening()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException("nginx stopped (" + _process.ExitCode + "): " + ReadLog());
            }
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new InvalidOperationException("nginx did not listen: " + ReadLog());
    }

    private string ReadLog()
    {
        var log = Path.Combine(_prefix, "error.log");
        return File.Exists(log) ? File.ReadAllText(log) : "(no log)";
    }

    /// <summary>The repository's site file, found above the test assembly.</summary>
    private static string SiteFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "deploy", "nginx-verdigo.conf");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("deploy/nginx-verdigo.conf is not above " + AppContext.BaseDirectory);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [GeneratedRegex(@"listen 443 ssl;")]
    private static partial Regex ListenLine();
}
