using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Verdigo.Engine;

namespace Verdigo.Tools.KillLoops;

/// <summary>
/// The real game (headless, in this process, on its real gateway) sends analytics events and error reports to a
/// back end (its own process, SQLite; or with PostgreSQL two processes on one database, the game going to the other
/// one at each of its new starts) that other connections load flat out. The back end is killed with SIGKILL at
/// a random moment, again and again, and started again on the same port; the game reconnects and, when it has used
/// up a run's ten connections, is started again on the same data folder. At the end every event and error report
/// the game produced must be in the database exactly once.
/// </summary>
public static partial class BackendKillLoop
{
    private const int RunsBeforeRestart = 6;

    public static int Run(int kills, int load, bool postgres)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-backendkill-" + Guid.NewGuid().ToString("N"));
        var gameDir = Path.Combine(dir, "game");
        Directory.CreateDirectory(gameDir);
        using var cluster = postgres ? new Verdigo.Backend.Tests.PostgresCluster(durable: true) : null;
        var database = cluster?.CreateDatabase() ?? Path.Combine(dir, "backend.db");
        var ports = Enumerable.Range(0, postgres ? 2 : 1).Select(_ => FreePort()).ToArray();
        var urls = ports.Select(p => "ws://127.0.0.1:" + p + "/prod/").ToArray();
        var current = 0;
        var random = new Random(22);
        var clock = Stopwatch.StartNew();

        var backends = ports.Select(p => StartBackend(p, database)).ToArray();
        using var stopLoad = new CancellationTokenSource();
        var loaders = Enumerable.Range(0, load).Select(c => Task.Run(() => LoadAsync(urls[c % urls.Length], c, stopLoad.Token))).ToList();

        var produced = new HashSet<(long Session, long Seq)>();
        var optional = new HashSet<(long Session, long Seq)>();
        var errors = new HashSet<(long Session, double Time)>();
        string userId = "";
        var runs = 0;
        var errorNumber = 0;
        HeadlessHost? host = null;
        var lags = new List<long>();
        long droppedForRoom = 0;
        var unackedAtKill = new List<int>();

        void EndRun()
        {
            var session = Authentication.Session;
            // The run's events so far, and the "SessionEnd" that ending it logs.
            var seq = BigData.Seq;
            droppedForRoom = Gateway.OfflineDropped;
            host!.Dispose();
            host = null;
            for (long s = 0; s <= seq; s++) produced.Add((session, s));
        }

        void StartRun()
        {
            // With two processes, each start goes to the other one: what waits from the last run is sent there.
            current = runs % backends.Length;
            var url = urls[current];
            host = Verdigo.GameScene.Headless(new HeadlessOptions { DataDir = gameDir, ResetStatics = () => Gateway.Endpoint = url });
            runs++;
            userId = Authentication.UserId;
        }

        // The game's frames at about 60 a second, an event every third one and an error report every 30th: far busier
        // than a player, and within what the game's queue holds (1,000 messages) while the back end is down.
        void Play(TimeSpan span)
        {
            var until = Stopwatch.GetTimestamp() + (long)(span.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until)
            {
                if (Gateway.Status == ConnectionStatus.Failed)
                {
                    // The run's ten connections are used up: the player starts the game again.
                    EndRun();
                    StartRun();
                }
                if (Time.frameCount % 3 == 0) BigData.LogEvent("KillLoop", new OrderedDictionary<string, object?> { ["level"] = 1 });
                if (Time.frameCount % 30 == 0)
                {
                    // Built as error reporting builds its reports; its own throttle allows one a minute.
                    var time = Helpers.UnixSystemTime;
                    Gateway.Send("error", new OrderedDictionary<string, object?>
                    {
                        ["condition"] = "KillLoop error " + ++errorNumber, ["stackTrace"] = "", ["type"] = "Error",
                        ["_userId"] = Authentication.UserId, ["_appTime"] = Time.realtimeSinceStartup, ["_localTime"] = time,
                        ["_game"] = Config.GameKey, ["_session"] = Authentication.Session,
                    }, null);
                    errors.Add((Authentication.Session, time));
                }
                host!.Frame();
                Thread.Sleep(15);
            }
        }

        StartRun();
        Play(TimeSpan.FromSeconds(2));
        for (var k = 1; k <= kills; k++)
        {
            // A random moment of a loaded back end, once the game is connected and acknowledged.
            Play(TimeSpan.FromSeconds(1 + random.NextDouble() * 3));
            // The game's own back end.
            var victim = current;
            lags.Add(CommitLag(ports[victim]));
            unackedAtKill.Add(Gateway.Unacknowledged);
            Program.KillHard(backends[victim].Id);
            backends[victim].WaitForExit();
            backends[victim].Dispose();
            Play(TimeSpan.FromSeconds(random.NextDouble() * 0.5));
            backends[victim] = StartBackend(ports[victim], database);
            if (k % RunsBeforeRestart == 0)
            {
                EndRun();
                StartRun();
            }
            Console.WriteLine("kill " + k + ": commit lag " + lags[^1] + " records, the game had " + unackedAtKill[^1] + " unacknowledged");
        }
        Play(TimeSpan.FromSeconds(2));
        stopLoad.Cancel();
        EndRun();

        // A last start that only sends what waits, until all of it is acknowledged.
        StartRun();
        var drainSession = Authentication.Session;
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60) &&
            !(Gateway.Status == ConnectionStatus.Connected && Gateway.Unacknowledged == 0 && OfflineQueue.Load().Messages.Count == 0 && Time.frameCount > 120))
        {
            host!.Frame();
            Thread.Sleep(15);
        }
        var drained = BigData.Seq;
        for (long s = 0; s < drained; s++) produced.Add((drainSession, s));
        host!.Dispose();
        // Its "SessionEnd" went out as the run ended, perhaps not in time to be committed: it may be there or not.
        optional.Add((drainSession, drained));

        Task.WaitAll([.. loaders]);
        foreach (var backend in backends)
        {
            Signal(backend.Id, 15);
            backend.WaitForExit();
        }

        using System.Data.Common.DbConnection db = postgres ? new Npgsql.NpgsqlConnection(database) : new SqliteConnection("Data Source=" + database + ";Pooling=False");
        db.Open();
        var storedEvents = Counts(db, "SELECT session, seq, COUNT(*) FROM events WHERE user_id = @user GROUP BY session, seq", userId,
            r => (r.GetInt64(0), r.GetInt64(1)));
        var storedErrors = Counts(db, "SELECT session, time, COUNT(*) FROM errors WHERE user_id = @user GROUP BY session, time", userId,
            r => (r.GetInt64(0), r.GetDouble(1)));
        var lostEvents = produced.Count(p => !storedEvents.ContainsKey(p) && !optional.Contains(p));
        var extraEvents = storedEvents.Keys.Count(k => !produced.Contains(k) && !optional.Contains(k));
        var duplicateEvents = storedEvents.Values.Count(c => c > 1);
        var lostErrors = errors.Count(e => !storedErrors.ContainsKey(e));
        var extraErrors = storedErrors.Keys.Count(k => !errors.Contains(k));
        var duplicateErrors = storedErrors.Values.Count(c => c > 1);
        var loadRows = Scalar(db, "SELECT COUNT(*) FROM events WHERE user_id LIKE 'load-%'");

        Console.WriteLine((postgres ? "PostgreSQL, two back-end processes on one database; " : "SQLite; ") + "back-end kill loop: " + kills + " kills with SIGKILL in " + clock.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) +
            " s; " + load + " load connections (" + loadRows + " of their events stored); the game ran " + runs + " times");
        Console.WriteLine("commit lag at the kills (records read, not committed): min " + lags.Min() + ", median " + lags.Order().ElementAt(lags.Count / 2) + ", max " + lags.Max());
        Console.WriteLine("the game's unacknowledged messages at the kills: min " + unackedAtKill.Min() + ", median " + unackedAtKill.Order().ElementAt(unackedAtKill.Count / 2) + ", max " + unackedAtKill.Max());
        Console.WriteLine("dropped by the game's queue bound (1,000 messages or 1 MB): " + droppedForRoom);
        Console.WriteLine("events: " + produced.Count + " produced, " + storedEvents.Count + " stored, " + lostEvents + " lost, " + duplicateEvents + " stored twice, " + extraEvents + " unknown");
        Console.WriteLine("error reports: " + errors.Count + " produced, " + storedErrors.Count + " stored, " + lostErrors + " lost, " + duplicateErrors + " stored twice, " + extraErrors + " unknown");
        foreach (var run in produced.Where(p => !storedEvents.ContainsKey(p) && !optional.Contains(p)).GroupBy(p => p.Session).Take(8))
        {
            Console.WriteLine("  lost in session " + run.Key + ": seq " + string.Join(",", run.Select(p => p.Seq).Order().Take(30)));
        }
        var failed = lostEvents + extraEvents + duplicateEvents + lostErrors + extraErrors + duplicateErrors > 0;
        Console.WriteLine("result: " + (failed ? "FAIL" : "pass"));
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// SIGTERM under full load, <paramref name="rounds"/> times: a back end that <paramref name="load"/> connections
    /// send to flat out is stopped politely; prints how long each stop took and its log line, and fails a stop over
    /// its 5 s grace (with half a second for the process to end) or one that left messages read and not committed.
    /// </summary>
    public static int Stop(int rounds, int load)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-stop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var times = new List<double>();
        var statsTimes = new List<double>();
        var failed = false;
        for (var round = 0; round < rounds; round++)
        {
            var port = FreePort();
            var url = "ws://127.0.0.1:" + port + "/prod/";
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var backend = StartBackend(port, Path.Combine(dir, "stop-" + round + ".db"), lines);
            using var stopLoad = new CancellationTokenSource();
            var loaders = Enumerable.Range(0, load).Select(c => Task.Run(() => LoadAsync(url, c, stopLoad.Token))).ToList();
            Thread.Sleep(1000);
            // Asked from a process of its own (curl): this one is as busy as its 100 senders make it.
            var answers = new List<double>();
            for (var i = 0; i < 20; i++)
            {
                answers.Add(Curl("http://127.0.0.1:" + port + "/stats"));
                Thread.Sleep(50);
            }
            statsTimes.AddRange(answers);
            var lag = CommitLag(port);
            var clock = Stopwatch.StartNew();
            Signal(backend.Id, 15);
            backend.WaitForExit();
            var took = clock.Elapsed.TotalSeconds;
            stopLoad.Cancel();
            Task.WaitAll([.. loaders]);
            backend.Dispose();
            times.Add(took);
            var line = lines.LastOrDefault(l => l.Contains("messages committed at the stop", StringComparison.Ordinal)) ?? "(no stop line)";
            failed |= took > 5.5 || !line.Contains(" 0 read and not committed", StringComparison.Ordinal);
            Console.WriteLine("stop " + (round + 1) + ": " + took.ToString("0.00", CultureInfo.InvariantCulture) + " s from SIGTERM to exit, commit lag at the signal " + lag + ", /stats under the load answered in at most " + answers.Max().ToString("0.0", CultureInfo.InvariantCulture) + " ms; " + line.Trim());
        }
        times.Sort();
        Console.WriteLine("SIGTERM under " + load + " connections flat out: min " + times[0].ToString("0.00", CultureInfo.InvariantCulture) + " s, median " +
            times[times.Count / 2].ToString("0.00", CultureInfo.InvariantCulture) + " s, max " + times[^1].ToString("0.00", CultureInfo.InvariantCulture) + " s (grace 5 s)");
        statsTimes.Sort();
        Console.WriteLine("GET /stats under that load, " + statsTimes.Count + " asked: min " + statsTimes[0].ToString("0.0", CultureInfo.InvariantCulture) + " ms, median " +
            statsTimes[statsTimes.Count / 2].ToString("0.0", CultureInfo.InvariantCulture) + " ms, max " + statsTimes[^1].ToString("0.0", CultureInfo.InvariantCulture) + " ms (information: the machine's other work counts here; the goal of 100 ms is held by the backend benchmark)");
        Console.WriteLine("result: " + (failed ? "FAIL" : "pass"));
        Directory.Delete(dir, true);
        return failed ? 1 : 0;
    }

    /// <summary>Milliseconds curl takes to GET <paramref name="url"/> (connection included); a failure counts as a minute.</summary>
    private static double Curl(string url)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-s", "-f", "-o", "/dev/null", "-m", "10", "-w", "%{time_total}", url }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds * 1000 : 60_000;
    }

    /// <summary>A load connection: events flat out under a user of its own, reconnecting whenever the server goes.</summary>
    private static async Task LoadAsync(string url, int client, CancellationToken stop)
    {
        var seq = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var socket = new ClientWebSocket();
                await socket.ConnectAsync(new Uri(url), stop);
                // Its acknowledgements are read and dropped, so that they never back up; a close ends the sending and is
                // answered, as the game does.
                var reading = Task.Run(async () =>
                {
                    var buffer = new byte[4096];
                    while (!stop.IsCancellationRequested && (await socket.ReceiveAsync(buffer, stop)).MessageType != WebSocketMessageType.Close)
                    {
                    }
                });
                while (!stop.IsCancellationRequested && !reading.IsCompleted)
                {
                    var text = "{\"level\":1,\"_name\":\"Load\",\"_userId\":\"load-" + client + "\",\"_localTime\":1767225600,\"_seq\":" + seq++ +
                        ",\"_game\":\"verdigo\",\"_session\":1,\"route\":\"event\"}";
                    await socket.SendAsync(Encoding.ASCII.GetBytes(text), WebSocketMessageType.Text, true, stop);
                }
                await reading;
                if (socket.State == WebSocketState.CloseReceived) await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, stop);
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or HttpRequestException)
            {
            }
            try
            {
                await Task.Delay(100, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    private static Process StartBackend(int port, string database, System.Collections.Concurrent.ConcurrentQueue<string>? output = null)
    {
        var typeData = Path.Combine(AppContext.BaseDirectory, "content", "typeData.json");
        for (var attempt = 0; ; attempt++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The load's connections are let through at any rate (the back end reads each at 200 a second by
            // default), so that 50 of them keep the writer's queue full, as a crowd of games would.
            foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Verdigo.Backend.dll"), "--urls", "http://127.0.0.1:" + port, "--type-data", typeData, "--db", database,
                "--messages-per-second", "1000000" })
            {
                start.ArgumentList.Add(a);
            }
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null && !GatewayLine().IsMatch(line))
            {
            }
            if (line is not null)
            {
                _ = Task.Run(() =>
                {
                    while (process.StandardOutput.ReadLine() is { } more) output?.Enqueue(more);
                });
                return process;
            }
            process.WaitForExit();
            process.Dispose();
            if (attempt > 20) throw new InvalidOperationException("the back end does not start on port " + port);
            Thread.Sleep(200);
        }
    }

    private static long CommitLag(int port)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var stats = Json.ParseObject(http.GetByteArrayAsync("http://127.0.0.1:" + port + "/stats").GetAwaiter().GetResult());
            return (long)((OrderedDictionary<string, object?>)stats["writer"]!)["commitLag"]!;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return -1;
        }
    }

    private static Dictionary<TKey, long> Counts<TKey>(System.Data.Common.DbConnection db, string sql, string user, Func<System.Data.Common.DbDataReader, TKey> key) where TKey : notnull
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        var parameter = command.CreateParameter();
        parameter.ParameterName = "@user";
        parameter.Value = user;
        command.Parameters.Add(parameter);
        using var reader = command.ExecuteReader();
        var counts = new Dictionary<TKey, long>();
        while (reader.Read()) counts[key(reader)] = reader.GetInt64(2);
        return counts;
    }

    private static long Scalar(System.Data.Common.DbConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static void Signal(int pid, int signal) => _ = kill(pid, signal);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int signal);

    [GeneratedRegex(@"^Gateway (\S+),")]
    private static partial Regex GatewayLine();
}
