using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Verdigo.Backend.Dashboard;
using Verdigo.Engine;

namespace Verdigo.Backend;

/// <summary>
/// The development back end: an ASP.NET Core app that serves the game's gateway at "/prod/" (WebSocket) and
/// its counts at "/stats" (JSON), and the audio files of a folder at "/audio/".
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    public const string GatewayPath = "/prod/";

    private readonly WebApplication _app;
    private readonly IRecordStore _store;
    private readonly RecordWriter _writer;
    private readonly Timer? _retention;
    private bool _disposed;

    private BackendServer(WebApplication app, IRecordStore store, RecordWriter writer, BackendStats stats, Uri address, Timer? retention)
    {
        _retention = retention;
        _app = app;
        _store = store;
        _writer = writer;
        Stats = stats;
        Address = address;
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
        // Long enough for connections to trade closes with their peers and hand over what they have read.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(30));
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
        var app = builder.Build();
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Verdigo.Backend");

        TypeDataSource typeData;
        IRecordStore store;
        Timer? retention = null;
        try
        {
            typeData = new TypeDataSource(options.TypeDataPath, log);
            store = await Task.Run(() => IRecordStore.Open(options.Database), cancellationToken);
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
        var stats = new BackendStats();
        var writer = new RecordWriter(store, stats, log, options.QueueCapacity, options.QueueBytes);
        var admission = new GatewayAdmission(options.MaxConnections, options.AllowedOrigins, stats);
        var routes = new GatewayRoutes(typeData, writer, stats, log);
        var stopping = app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;

        app.Map(GatewayPath, async context =>
        {
            if (!await admission.TryEnterAsync(context)) return;
            using var leave = new Leaving(admission);
            if (await WebSocketUpgrade.AcceptAsync(context, options.KeepAliveInterval) is not { } accepted) return;
            var (socket, stream) = accepted;
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
            stats.Opened();
            try
            {
                await new GatewayConnection(socket, stream, routes, stats, log, options, options.KeepAliveInterval).RunAsync(linked.Token);
            }
            finally
            {
                stats.Closed();
                socket.Dispose();
            }
        });
        // The dashboard reads on connections of its own, never the writer's.
        var queries = new DashboardQueries(store.CreateReader, store.Dialect);
        DashboardEndpoints.Map(app, queries, new DashboardAccess(options.DashboardToken, options.Clock), typeData);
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
        return new BackendServer(app, store, writer, stats, new Uri(addresses.First()), retention);
    }

    /// <summary>An address or ADDRESS/BITS as a network.</summary>
    internal static System.Net.IPNetwork ParseNetwork(string text) =>
        System.Net.IPNetwork.Parse(text.Contains('/') ? text : text + (text.Contains(':') ? "/128" : "/32"));

    private sealed class Leaving(GatewayAdmission admission) : IDisposable
    {
        public void Dispose() => admission.Leave();
    }

    /// <summary>Completes when the server has been asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>
    /// Stops in order: no new connections, open ones closed after handing over what they read, the writer's queue
    /// committed, the database closed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _writer.DisposeAsync();
        if (_retention is not null) await _retention.DisposeAsync();
        _store.Dispose();
    }
}
