using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Npgsql;

namespace Verdigo.Backend.Tests.Deploy;

/// <summary>
/// The path an operator deploys, end to end: a throw-away CA's certificate on nginx (the repository's site file)
/// ending TLS in front of two back-end processes that share one PostgreSQL database, and the game itself, headless,
/// playing a level over wss:// while trusting only that CA. The level is a short straight run to the finish line, since
/// a run against a back end plays in real time; the shipped levels' solutions are played by the desktop tests.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class ProductionPathTests(PostgresClusterFixture postgres) : IDisposable
{
    private const int Level = 26;

    /// <summary>The shipped content with the level replaced by a finish line a few seconds ahead of the start.</summary>
    private const string ShortLevel =
        """{"obstacles":[{"type":1,"position":[0,10],"rotation":[0,0,0]}],"speedScalar":1.35,"rotationScalar":1.65}""";

    /// <summary>
    /// The tap on the pre-level panel, once start-up has had its time; the swing then runs straight to a win at about
    /// 9 s, and the run goes on to 15 s, so that a back end slowed by a loaded machine still answers within it.
    /// </summary>
    private const string Script = "5 down 0.5 0.5\n5.05 up\n";

    private readonly string _dir = Directory.CreateTempSubdirectory("verdigo-deploy-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [DeployFact]
    public async Task The_game_plays_a_level_over_wss_through_nginx_to_two_back_ends_on_one_database()
    {
        var database = postgres.Cluster.CreateDatabase();
        var token = "deploy-" + Guid.NewGuid().ToString("N");
        var typeData = Path.Combine(AppContext.BaseDirectory, "content", "typeData.json");
        string[] options = ["--trust-proxy", "127.0.0.1"];
        var environment = new Dictionary<string, string> { [BackendOptions.DashboardTokenVariable] = token };
        using var first = new BackendProcess(typeData, database, options, environment);
        using var second = new BackendProcess(typeData, database, options, environment);
        var ca = new ThrowAwayCa(_dir);
        using var proxy = new NginxProxy(Path.Combine(_dir, "nginx"), ca, [first.GatewayUrl.Port, second.GatewayUrl.Port]);

        var game = RunGame(new Uri(proxy.Address, "/prod/").ToString().Replace("https://", "wss://"), ca.CaFile);
        Assert.True(game.ExitCode == 0, "the game ran (exit " + game.ExitCode + "): " + game.Output);
        Assert.True(game.Output.Contains("[Log] Cached Type Data is Valid", StringComparison.Ordinal), "the back end confirmed the cached type data:\n" + game.Output);
        var result = game.Output.Split('\n').Last(l => l.StartsWith("result ", StringComparison.Ordinal));
        Assert.True(result.Contains("outcome=win", StringComparison.Ordinal), "the game won the level:\n" + game.Output);

        // The game's records reach the database through either back end, each exactly once.
        var counts = await WaitForAsync(database, "LevelEnd");
        Assert.Equal(1, counts.GetValueOrDefault("LevelStart"));
        Assert.Equal(1, counts.GetValueOrDefault("LevelEnd"));
        Assert.Equal(1, counts.GetValueOrDefault("Session"));

        // The proxy shares the gateway between the two: the connection after the game's goes to the other one.
        using (var socket = new System.Net.WebSockets.ClientWebSocket())
        {
            socket.Options.RemoteCertificateValidationCallback = (_, certificate, _, _) => ca.Trusts(certificate);
            await socket.ConnectAsync(new Uri(proxy.Address.ToString().Replace("https://", "wss://") + "prod/"), CancellationToken.None);
            await socket.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        }
        foreach (var backEnd in new[] { first, second })
        {
            using var direct = new HttpClient();
            var stats = await direct.GetStringAsync(new Uri(backEnd.GatewayUrl.ToString().Replace("ws://", "http://").Replace("/prod/", "/stats")));
            Assert.Contains("\"connections\":{\"total\":1,", stats);
        }

        using var http = ca.Client(proxy.Address);
        using (var bare = await http.GetAsync("/api/dashboard/summary?range=all"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, bare.StatusCode);
        }
        using (var request = new HttpRequestMessage(HttpMethod.Get, "/api/dashboard/summary?range=all"))
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var summary = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, summary.StatusCode);
            Assert.Contains("\"levelEnds\":1", await summary.Content.ReadAsStringAsync());
        }
        using var signIn = await http.PostAsync("/login", new FormUrlEncodedContent([new("token", token)]));
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        var cookie = Assert.Single(signIn.Headers.GetValues("Set-Cookie"));
        Assert.Contains("; secure", cookie, StringComparison.OrdinalIgnoreCase);
        using (var page = new HttpRequestMessage(HttpMethod.Get, "/"))
        {
            page.Headers.Add("Cookie", cookie.Split(';')[0]);
            using var dashboard = await http.SendAsync(page);
            Assert.Equal(HttpStatusCode.OK, dashboard.StatusCode);
            Assert.Contains("Verdigo live ops", await dashboard.Content.ReadAsStringAsync());
        }
    }

    /// <summary>The game, headless, winning the level with its stored solution against <paramref name="backend"/>.</summary>
    private (int ExitCode, string Output) RunGame(string backend, string caFile)
    {
        var content = Path.Combine(_dir, "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.WriteAllText(Path.Combine(content, "levels", Level + ".json"), ShortLevel);
        var script = Path.Combine(_dir, "play.txt");
        File.WriteAllText(script, Script);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "exec", Path.Combine(AppContext.BaseDirectory, "Verdigo.Desktop.dll"), "--headless", "--backend", backend, "--content", content,
            "--level", Level.ToString(), "--bucket", "0", "--input", script, "--seconds", "15", "--data-dir", Path.Combine(_dir, "game"),
        })
        {
            start.ArgumentList.Add(a);
        }
        // The throw-away CA is the only one the game trusts.
        start.Environment["SSL_CERT_FILE"] = caFile;
        start.Environment["SSL_CERT_DIR"] = Path.Combine(_dir, "no-certificates");
        start.Environment["VERDIGO_BACKEND_URL"] = "";
        // Outside the consent prompt's zones, so that the first start does not wait for a tap.
        start.Environment["VERDIGO_TIME_ZONE_OFFSET"] = "-5";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            throw new TimeoutException("the game did not finish: " + output.Result);
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result + error.Result);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    /// <summary>Events by name once <paramref name="name"/> has arrived (at most 30 s), read straight from the database.</summary>
    private static async Task<Dictionary<string, long>> WaitForAsync(string database, string name)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            await using var connection = new NpgsqlConnection(database);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("SELECT name, COUNT(*) FROM events WHERE name IS NOT NULL GROUP BY name", connection);
            var counts = new Dictionary<string, long>();
            await using (var reader = await command.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync()) counts[reader.GetString(0)] = reader.GetInt64(1);
            }
            if (counts.ContainsKey(name) || DateTime.UtcNow > deadline) return counts;
            await Task.Delay(100);
        }
    }
}
