/*
 * Loads one back-end process in stages and reports its memory and response times after or during
 * each. RunAsync sets the order: idle connections are opened and kept, WhileFlooding runs twice on
 * top of them while a background task samples memory, then sampling stops, the idle sockets are
 * dropped and Cardinality fills the database that the dashboard timings read. Memory comes from
 * the proc file system and the page timing drives an installed chromium, so it needs Linux with
 * both in place.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;
using Verdigo.Backend.Tests;

namespace Verdigo.Bench;

/// <summary>
/// The back end against a hostile flood, as a process of its own on SQLite: 2,000 idle connections held open,
/// then four connections sending 1,500 messages of a megabyte each, then four sending 1,500 events at the event
/// limit, while a well-behaved client times its "session" round trips; the back end's resident memory is sampled
/// throughout. Then 20,000 events with distinct names, 20,000 level starts with distinct levels and a 100 KB error
/// message, after which each dashboard figure and the page in headless chromium are timed.
/// </summary>
public sealed class FloodBenchmark : IBenchmark
{
    private const int Idle = 2000;
    private const int Flooders = 4;
    /// <summary>
    /// Per flooding connection: 4 x 1,500 = 6,000 messages a flood, close to 6 GB at a megabyte
    /// each and about 94 MB at 16 KB.
    /// </summary>
    private const int Messages = 1500;
    private const double MemoryGoalMb = 1024;
    private const double SessionGoalMs = 100;
    private const double FigureGoalMs = 200;
    private const double PageGoalMs = 2000;

    public string Name => "flood";

    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        var dir = Directory.CreateTempSubdirectory("verdigo-flood-").FullName;
        try
        {
            var typeData = Path.Combine(AppContext.BaseDirectory, "content", "typeData.json");
            // No rate argument is passed, unlike in BackendBenchmark, so the back end's default
            // message rate applies to every connection here.
            using var backend = new BackendProcess(typeData, Path.Combine(dir, "backend.db"));
            var gateway = backend.GatewayUrl;
            // The dashboard is served over HTTP by the same host and port as the gateway, without
            // the gateway's path segment.
            var site = new Uri(gateway.ToString().Replace("ws://", "http://").Replace("/prod/", "/"));
            report.Value("resident memory at start", Rss(backend.Id).Now, "MB");

            using var sampling = new CancellationTokenSource();
            // Written only by the sampling task and read only after that task has been awaited, so
            // it needs no lock.
            var peak = 0.0;
            var sampler = Task.Run(async () =>
            {
                while (!sampling.IsCancellationRequested)
                {
                    peak = Math.Max(peak, Rss(backend.Id).Now);
                    // Takes no cancellation token, so the task ends normally through the loop
                    // condition, at most one delay after the cancel, and awaiting it does not
                    // throw.
                    await Task.Delay(50);
                }
            });

            // The list keeps the sockets open through both floods, so the memory peak includes
            // them.
            var idle = new List<ClientWebSocket>();
            for (var i = 0; i < Idle; i++)
            {
                var socket = new ClientWebSocket();
                await socket.ConnectAsync(gateway, CancellationToken.None);
                idle.Add(socket);
            }
            report.Value("resident memory with " + Idle + " idle connections", Rss(backend.Id).Now, "MB");

            var megabyte = Encoding.ASCII.GetBytes("{\"route\":\"event\",\"_name\":\"flood\",\"pad\":\"" + new string('x', 1024 * 1024) + "\"}");
            var rtts = await WhileFlooding(gateway, megabyte);
            report.Spread("session round trip during " + Flooders + " x " + Messages + " x 1 MB", rtts, "ms", SessionGoalMs);
            // The text is pure ASCII, so its length in characters is also its size in bytes:
            // 16,384.
            var atLimit = Encoding.ASCII.GetBytes(EventOfLength(16 * 1024));
            rtts = await WhileFlooding(gateway, atLimit);
            report.Spread("session round trip during " + Flooders + " x " + Messages + " x 16 KB events (stored)", rtts, "ms", SessionGoalMs);

            sampling.Cancel();
            await sampler;
            var (now, highWater) = Rss(backend.Id);
            // Judged on the larger of the two figures, because a spike between two samples shows
            // only in the kernel's high-water mark.
            report.Value("resident memory, peak sampled", peak, "MB", $"high-water mark {highWater:0} MB; goal <= {MemoryGoalMb} MB: {BenchReport.Verdict(Math.Max(peak, highWater), MemoryGoalMb, true)}");
            report.Value("resident memory after the floods", now, "MB");
            foreach (var socket in idle)
            {
                // Abort drops the connection without a closing handshake, so 2,000 of them need no
                // waiting.
                socket.Abort();
                socket.Dispose();
            }

            await Cardinality(gateway);
            using var http = new HttpClient { BaseAddress = site, Timeout = TimeSpan.FromMinutes(1) };
            foreach (var figure in new[] { "summary", "funnel", "buckets", "activity", "errors" })
            {
                var times = new List<double>();
                long bytes = 0;
                // The first request is timed like the rest, and Spread holds the maximum against
                // the goal, so a slow first answer alone can miss it.
                for (var i = 0; i < 7; i++)
                {
                    var clock = Stopwatch.StartNew();
                    var body = await http.GetByteArrayAsync("/api/dashboard/" + figure + "?range=all");
                    times.Add(clock.Elapsed.TotalMilliseconds);
                    bytes = body.Length;
                }
                report.Spread("after the cardinality flood: " + figure, times, "ms", FigureGoalMs, bytes / 1024.0 + " KB");
            }
            report.Spread("after the cardinality flood: page load in headless chromium", PageLoads(site), "ms", PageGoalMs);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Floods from four connections while a fifth times "session" round trips every 50 ms.</summary>
    private static async Task<List<double>> WhileFlooding(Uri gateway, byte[] message)
    {
        using var player = new ClientWebSocket();
        await player.ConnectAsync(gateway, CancellationToken.None);
        // ToList runs the query at once, which starts the flooders; the timing client is already
        // connected by then.
        var flooders = Enumerable.Range(0, Flooders).Select(async _ =>
        {
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(gateway, CancellationToken.None);
            for (var i = 0; i < Messages; i++) await socket.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None);
            // A send completes without waiting for the back end to handle the message. This last
            // round trip keeps the flooder unfinished until the back end has answered it.
            await LoadClients.RoundTripAsync(socket);
        }).ToList();
        var all = Task.WhenAll(flooders);
        var rtts = new List<double>();
        var n = 0;
        // Takes at least five samples, so a flood that ends early still gives a usable spread; the
        // last of them may then fall after the flood.
        while (!all.IsCompleted || rtts.Count < 5)
        {
            var clock = Stopwatch.StartNew();
            await player.SendAsync(Encoding.ASCII.GetBytes("{\"route\":\"session\",\"time\":\"x\",\"_callback\":" + n++ + "}"), WebSocketMessageType.Text, true, CancellationToken.None);
            // Each fragment overwrites the last, since the content is not used: only the end of
            // the message stops the clock.
            var buffer = new byte[1 << 20];
            WebSocketReceiveResult result;
            do result = await player.ReceiveAsync(buffer, CancellationToken.None);
            while (!result.EndOfMessage);
            rtts.Add(clock.Elapsed.TotalMilliseconds);
            await Task.Delay(50);
        }
        // A failed flooder also completes the combined task and ends the loop; its exception
        // surfaces here.
        await all;
        return rtts;
    }

    /// <summary>
    /// 20,000 distinct event names, 20,000 distinct levels and one very long error message, from 40 connections
    /// (one alone would be read at its message rate for minutes).
    /// </summary>
    private static async Task Cardinality(Uri gateway)
    {
        // Each connection takes its own block of 500 numbers, so no name or level repeats:
        // connection 3 sends 1,500 to 1,999. At the default 200 messages a second, its 1,000
        // messages take about 5 seconds, where one connection would need 200 for all 40,000.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(async c =>
        {
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(gateway, CancellationToken.None);
            for (var i = c * 500; i < (c + 1) * 500; i++)
            {
                // The remainder keeps the players at 500 while names and levels grow to 20,000.
                await Send(socket, "{\"route\":\"event\",\"_name\":\"name-" + i + "\",\"_userId\":\"u" + i % 500 + "\"}");
                await Send(socket, "{\"route\":\"event\",\"_name\":\"LevelStart\",\"level\":" + (i + 1) + ",\"_userId\":\"u" + i % 500 + "\"}");
            }
            if (c == 0) await Send(socket, "{\"route\":\"error\",\"condition\":\"" + new string('e', 100_000) + "\"}");
            // Waits for an answer behind everything sent on this socket, so it is not closed with
            // messages still unread.
            await LoadClients.RoundTripAsync(socket);
        }));
    }

    /// <summary>
    /// Sends the text as one complete message. A ClientWebSocket allows one send at a time, so
    /// callers await each before the next.
    /// </summary>
    private static Task Send(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    private static List<double> PageLoads(Uri site)
    {
        var options = new ChromeOptions { BinaryLocation = "/usr/bin/chromium" };
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-dev-shm-usage", "--window-size=1280,1500");
        var service = ChromeDriverService.CreateDefaultService("/usr/bin", "chromedriver");
        service.SuppressInitialDiagnosticInformation = true;
        // One browser serves all five loads, so its start-up is not timed.
        using var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        var times = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            // Leaves the page first, so the wait below cannot find the loaded mark of the previous
            // round.
            driver.Navigate().GoToUrl("about:blank");
            var clock = Stopwatch.StartNew();
            driver.Navigate().GoToUrl(site.ToString());
            // The page reports itself ready by setting this attribute on its body, so the time
            // includes fetching and showing its data, not just the navigation.
            new WebDriverWait(driver, TimeSpan.FromSeconds(120)).Until(d => d.FindElement(By.TagName("body")).GetAttribute("data-loaded") is not null);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private static string EventOfLength(int length)
    {
        var head = "{\"route\":\"event\",\"_name\":\"full\",\"pad\":\"";
        // The 2 stands for the closing quote and brace: with a head of 39 characters, 16,384
        // leaves 16,343 for the padding. A length below 41 would make the count negative and
        // throw.
        return head + new string('y', length - head.Length - 2) + "\"}";
    }

    /// <summary>The process's resident memory now and its high-water mark, in megabytes.</summary>
    private static (double Now, double HighWater) Rss(int pid)
    {
        // The value is the second field of the line, in kB: 204,800 becomes 200 MB. A missing key
        // gives 0 rather than an error.
        double Read(string key) =>
            File.ReadLines("/proc/" + pid + "/status").Where(l => l.StartsWith(key + ":", StringComparison.Ordinal))
                .Select(l => double.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024).FirstOrDefault();
        return (Read("VmRSS"), Read("VmHWM"));
    }
}
