using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Verdigo.Backend.Dashboard;
using System.Runtime.CompilerServices;
using Verdigo.Engine;

namespace Verdigo.Backend;

/// <summary>
/// The development back end: an ASP.NET Core app that serves the game's gateway at "/prod/" (WebSocket) and
/// its counts at "/stats" (JSON), and the audio files of a folder at "/audio/".
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    public const string GatewayPath = "/prod/";

    /// <summary>The key under which a connection notes that an HTTP request began on it.</summary>
    private const string RequestSeenKey = "verdigo.requestSeen";

    private readonly WebApplication _app;
    private readonly IRecordStore _store;
    private readonly RecordWriter _writer;
    private readonly ILogger _log;
    private readonly TimeSpan _stopGrace;
    private readonly Gateways _gateways;
    private readonly TaskCompletionSource _stopRequested = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Timer? _retention;
    private bool _disposed;

    private BackendServer(WebApplication app, IRecordStore store, RecordWriter writer, BackendStats stats, Uri address, ILogger log,
        TimeSpan stopGrace, Gateways gateways, Timer? retention)
    {
        _retention = retention;
        _app = app;
        _store = store;
        _writer = writer;
        Stats = stats;
        Address = address;
        _log = log;
        _stopGrace = stopGrace;
        _gateways = gateways;
    }

    /// <summary>The first address listened on, with the port actually bound.</summary>
    public Uri Address { get; }

    /// <summary>The gateway's WebSocket address: "ws://host:port/prod/".</summary>
    public Uri GatewayUrl => new UriBuilder(Address) { Scheme = Address.Scheme == "https" ? "wss" : "ws", Path = GatewayPath }.Uri;

    public BackendStats Stats { get; }

    /// <summary>Where the records go, for the log: never a password.</summary>
    public string StoreDescription => _store.Description;

    /// <summary>A new connection for read queries, the caller's to dispose; it never waits on the writer.</summary>
    public System.Data.Common.DbConnection OpenReader()
    {
        var connection = _store.CreateReader();
        connection.Open();
        return connection;
    }

    /// <summary>Waits until every record received so far is committed (or given up on).</summary>
    public Task FlushAsync() => _writer.FlushAsync();

    /// <summary>Starts listening.</summary>
    /// <exception cref="InvalidDataException">No type data file was given or found, or it is not usable.</exception>
    public static async Task<BackendServer> StartAsync(BackendOptions options, CancellationToken cancellationToken = default)
    {
        if (options.TypeDataPath is null)
        {
            throw new InvalidDataException("no type data: src/Verdigo.Game/content/typeData.json was not found; pass --type-data FILE");
        }
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The gateway's connections are closed by the server's own stop before the host stops; what is left then
        // is plain HTTP.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        // Signals stop the server through RequestStop, so that /stats answers while the stop commits what was read.
        builder.Services.AddSingleton<IHostLifetime, SignalFreeLifetime>();
        if (options.TrustedProxies.Count > 0)
        {
            // Only the proxies named are believed about the client's address and scheme (so a cookie set through an
            // https proxy is Secure); without any, forwarded headers are ignored.
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var proxy in options.TrustedProxies) o.KnownIPNetworks.Add(ParseNetwork(proxy));
            });
        }
        var stats = new BackendStats();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // A connection that sends nothing waits on the keep-alive limit, one that sends slowly on the headers limit.
            kestrel.Limits.RequestHeadersTimeout = options.HandshakeTimeout;
            kestrel.Limits.KeepAliveTimeout = options.HandshakeTimeout;
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => async connection =>
            {
                var seen = new StrongBox<bool>();
                connection.Items[RequestSeenKey] = seen;
                var opened = Stopwatch.GetTimestamp();
                await next(connection);
                // Closed by the server before a whole request came: the handshake ran out of time.
                if (!seen.Value && Stopwatch.GetElapsedTime(opened) >= options.HandshakeTimeout * 0.9)
                {
                    stats.CountConnectionDropped(ConnectionDropReason.HandshakeTimeout);
                }
            }));
        });
        var app = builder.Build();
        app.Use((context, next) =>
        {
            if (context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(RequestSeenKey, out var seen) == true) ((StrongBox<bool>)seen!).Value = true;
            return next(context);
        });
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Verdigo.Backend");

        TypeDataSource typeData;
        IRecordStore store;
        Timer? retention = null;
        try
        {
            typeData = new TypeDataSource(options.TypeDataPath, log);
            store = await Task.Run(() => options.OpenStore(options.Database), cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        if (options.RetainDays is int keep)
        {
            // At start and then hourly: the day boundary passes while the back end runs.
            void Drop()
            {
                try
                {
                    store.DropOlderThan(keep, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
                {
                    log.LogWarning("Old records were not dropped: {Message}", e.Message);
                }
            }
            Drop();
            retention = new Timer(_ => Drop(), null, TimeSpan.FromHours(1), TimeSpan.FromHours(1));
        }
        var writer = new RecordWriter(store, stats, log, options.QueueCapacity, options.QueueBytes);
        var admission = new GatewayAdmission(options.MaxConnections, options.AllowedOrigins, stats);
        var routes = new GatewayRoutes(typeData, writer, stats, log, options.Clock);
        var gateways = new Gateways();

        app.Map(GatewayPath, async context =>
        {
            if (gateways.Stopping)
            {
                stats.CountRefused(RefusalReason.Stopping);
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            if (!await admission.TryEnterAsync(context)) return;
            using var leave = new Leaving(admission);
            if (await WebSocketUpgrade.AcceptAsync(context, options.KeepAliveInterval) is not { } accepted) return;
            var (socket, stream) = accepted;
            var connection = new GatewayConnection(socket, stream, routes, writer, stats, log, options, options.KeepAliveInterval);
            stats.Opened();
            gateways.Open[connection] = 0;
            try
            {
                // A stop that began while this one was being accepted did not see it.
                if (gateways.Stopping) connection.StopReading();
                using var aborted = context.RequestAborted.Register(() => _ = connection.CloseAsync(DateTime.UtcNow));
                await connection.RunAsync();
            }
            finally
            {
                gateways.Open.TryRemove(connection, out _);
                stats.Closed();
                socket.Dispose();
            }
        });
        // The dashboard reads on connections of its own, never the writer's.
        var queries = new DashboardQueries(store.CreateReader, store.Dialect);
        DashboardEndpoints.Map(app, queries, new DashboardAccess(options.DashboardToken, options.Clock), typeData, options.Clock);
        // Only counters: nothing here waits on the writer or the database.
        app.MapGet("/stats", () => Results.Text(Json.Serialize(stats.ToJson()), "application/json"));
        AudioFiles.Map(app, options.AudioFolder);

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            await writer.DisposeAsync();
            retention?.Dispose();
            store.Dispose();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new BackendServer(app, store, writer, stats, new Uri(addresses.First()), log, options.StopGrace, gateways, retention);
    }

    /// <summary>An address or ADDRESS/BITS as a network.</summary>
    internal static System.Net.IPNetwork ParseNetwork(string text) =>
        System.Net.IPNetwork.Parse(text.Contains('/') ? text : text + (text.Contains(':') ? "/128" : "/32"));

    private sealed class Leaving(GatewayAdmission admission) : IDisposable
    {
        public void Dispose() => admission.Leave();
    }

    /// <summary>Asks the server to stop (the program calls it on SIGTERM and Ctrl+C); <see cref="WaitForShutdownAsync"/> then completes.</summary>
    public void RequestStop() => _stopRequested.TrySetResult();

    /// <summary>Completes when the server has been asked to stop.</summary>
    public Task WaitForShutdownAsync() => _stopRequested.Task;

    /// <summary>
    /// Stops in order, within the stop grace: no new gateway connections and no more messages read from the open
    /// ones; everything read committed; each connection sent its last acknowledgement and a close, and given the
    /// rest of the grace to answer it; then the listener (and /stats with it) closes and the database too.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        var clock = Stopwatch.StartNew();
        // What is left after the closing handshakes is the host's stop and the process's end.
        var deadline = DateTime.UtcNow + _stopGrace - TimeSpan.FromTicks(Math.Min(_stopGrace.Ticks / 10, TimeSpan.FromSeconds(0.3).Ticks));
        var committedBefore = _writer.Committed;
        _gateways.Stopping = true;
        var connections = _gateways.Open.Keys.ToList();
        foreach (var connection in connections) connection.StopReading();
        // Most of the grace for the database, the rest for the closing handshakes.
        var commitBy = deadline - TimeSpan.FromTicks(Math.Min(_stopGrace.Ticks / 5, TimeSpan.FromSeconds(1).Ticks));
        try
        {
            // The messages read before the signal are all handed to the writer first, then committed.
            while (connections.Any(c => c.Working) && DateTime.UtcNow < commitBy) await Task.Delay(1);
            await _writer.FlushAllAsync().WaitAsync(Max(commitBy - DateTime.UtcNow, TimeSpan.Zero));
        }
        catch (TimeoutException)
        {
        }
        var committed = clock.Elapsed;
        await Task.WhenAll(connections.Select(c => c.CloseAsync(deadline)));
        var (uncommitted, _) = _writer.Lag();
        var unread = connections.Sum(c => c.UnreadAtStop);
        _log.LogInformation(
            "Stopped in {Seconds:0.00} s: {Committed} messages committed at the stop (by {CommittedSeconds:0.00} s), {Uncommitted} read and not committed, " +
            "{Unread} not read (sent after the stop began); {Connections} connections closed",
            clock.Elapsed.TotalSeconds, _writer.Committed - committedBefore, committed.TotalSeconds, uncommitted, unread, connections.Count);
        await _app.StopAsync();
        await _app.DisposeAsync();
        try
        {
            await _writer.DisposeAsync().AsTask().WaitAsync(Max(deadline - DateTime.UtcNow, TimeSpan.FromMilliseconds(100)));
            if (_retention is not null) await _retention.DisposeAsync();
            _store.Dispose();
        }
        catch (TimeoutException)
        {
            // The database does not answer: what is left was never acknowledged, and the games send it again.
            _log.LogWarning("The database did not commit in time; {Count} records were not stored", _writer.Lag().Records);
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>The open gateway connections, and whether the server is stopping.</summary>
    private sealed class Gateways
    {
        public readonly ConcurrentDictionary<GatewayConnection, byte> Open = new();

        public volatile bool Stopping;
    }

    /// <summary>A host lifetime that leaves signals alone: the program turns them into <see cref="RequestStop"/>.</summary>
    private sealed class SignalFreeLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
