using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Data.Sqlite;
using Verdigo.Backend.Dashboard;
using Verdigo.Engine;

namespace Verdigo.Backend;

/// <summary>
/// The development back end: an ASP.NET Core app that serves the game's gateway at "/prod/" (WebSocket) and
/// its counts at "/stats" (JSON).
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    public const string GatewayPath = "/prod/";

    private readonly WebApplication _app;
    private readonly RecordStore _store;
    private bool _disposed;

    private BackendServer(WebApplication app, RecordStore store, BackendStats stats, Uri address)
    {
        _app = app;
        _store = store;
        Stats = stats;
        Address = address;
    }

    /// <summary>The first address listened on, with the port actually bound.</summary>
    public Uri Address { get; }

    /// <summary>The gateway's WebSocket address: "ws://host:port/prod/".</summary>
    public Uri GatewayUrl => new UriBuilder(Address) { Scheme = Address.Scheme == "https" ? "wss" : "ws", Path = GatewayPath }.Uri;

    public BackendStats Stats { get; }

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
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Verdigo.Backend");

        TypeDataSource typeData;
        RecordStore store;
        try
        {
            typeData = new TypeDataSource(options.TypeDataPath, log);
            store = new RecordStore(options.DatabasePath);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var stats = new BackendStats();
        var routes = new GatewayRoutes(typeData, store, stats, log);
        var stopping = app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;

        app.UseWebSockets(new WebSocketOptions
        {
            KeepAliveInterval = options.KeepAliveInterval,
            // A timeout makes the keep-alive a ping that must be answered, so a vanished peer is dropped.
            KeepAliveTimeout = options.KeepAliveInterval,
        });
        app.Map(GatewayPath, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync("The gateway speaks WebSocket only.\n");
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
            stats.Opened();
            try
            {
                await new GatewayConnection(socket, routes, stats, log, options.MaxMessageBytes).RunAsync(linked.Token);
            }
            finally
            {
                stats.Closed();
            }
        });
        if (options.DatabasePath != ":memory:")
        {
            var readOnly = new SqliteConnectionStringBuilder { DataSource = options.DatabasePath, Mode = SqliteOpenMode.ReadOnly }.ToString();
            var queries = new DashboardQueries(() => new SqliteConnection(readOnly), SqlDialect.Sqlite);
            DashboardEndpoints.Map(app, queries, new DashboardAccess(options.DashboardToken), typeData);
        }
        app.MapGet("/stats", () => Results.Text(Json.Serialize(stats.ToJson()), "application/json"));

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            store.Dispose();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new BackendServer(app, store, stats, new Uri(addresses.First()));
    }

    /// <summary>Completes when the server has been asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _store.Dispose();
    }
}
