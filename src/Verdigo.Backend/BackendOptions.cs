using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Verdigo.Backend;

/// <summary>How the development back end is started; read from the command line by <see cref="Parse"/>.</summary>
public sealed record BackendOptions
{
    public const string Usage =
        "usage: Verdigo.Backend [--urls URL[;URL...]] [--type-data FILE] [--db FILE|CONNECTION] [--keep-alive SECONDS] [--dashboard-token TOKEN]\n" +
        "                       [--audio-dir DIR] [--queue-mb N] [--message-limit ROUTE=BYTES] [--max-connections N]\n" +
        "                       [--messages-per-second N] [--allow-origin ORIGIN] [--trust-proxy ADDRESS[/BITS]] [--stop-grace SECONDS]\n" +
        "                       [--retain-days N]\n" +
        "  --urls        where to listen (default http://127.0.0.1:5080); the gateway is at /prod/, counts at /stats\n" +
        "  --type-data   the type data served to \"session\" (default the game's src/Verdigo.Game/content/typeData.json)\n" +
        "  --db          where events, errors and bucket-test joins go: a SQLite file (default\n" +
        "                ~/.local/share/Verdigo.Backend/backend.db), or a PostgreSQL connection string\n" +
        "                (\"Host=H;Port=P;Database=D;Username=U;Password=W\" or \"postgresql://U:W@H:P/D\")\n" +
        "  --keep-alive  seconds of quiet before a connection is pinged (default 30); a peer that sends\n" +
        "                nothing at all for twice that is dropped\n" +
        "  --dashboard-token  the token the dashboard at / asks for (default VERDIGO_DASHBOARD_TOKEN; without one, loopback only)\n" +
        "  --audio-dir   the folder whose .ogg and .wav files are served at /audio/NAME (default ~/.local/share/Verdigo.Backend/audio)\n" +
        "  --queue-mb    megabytes of messages waiting for the database before reading waits (default 64)\n" +
        "  --message-limit  the longest message on a route, in bytes (defaults: session 4096, event 16384,\n" +
        "                error 131072, bucketTestJoin 4096; an unknown route 4096); longer ones are dropped\n" +
        "  --max-connections  gateway connections open at once; more are refused with 503 (default 5000)\n" +
        "  --messages-per-second  messages read per second per connection, in bursts of up to 5 s worth (default 200)\n" +
        "  --allow-origin  a browser Origin the gateway accepts (repeatable); handshakes with any other Origin get 403\n" +
        "  --trust-proxy  a reverse proxy's address or range (repeatable) whose X-Forwarded-For/-Proto are believed\n" +
        "  --stop-grace  seconds a stop (SIGTERM, Ctrl+C) may take to commit what was read and close the connections (default 5)\n" +
        "  --retain-days keep the raw records of today and the N days before it, dropping older ones at start and hourly\n" +
        "                (on PostgreSQL whole day partitions); the dashboard's summaries keep them counted. Default: keep all";

    /// <summary>The environment variable that gives the dashboard's token when the command line does not.</summary>
    public const string DashboardTokenVariable = "VERDIGO_DASHBOARD_TOKEN";

    private const string EmbeddedTypeData = "src/Verdigo.Game/content/typeData.json";

    /// <summary>Addresses to listen on; port 0 takes a free port.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:5080"];

    /// <summary>The type data file; null when none was given and the game's copy was not found.</summary>
    public string? TypeDataPath { get; init; }

    /// <summary>The SQLite database file or ":memory:", or a PostgreSQL connection string or URL.</summary>
    public string Database { get; init; } = DefaultDatabasePath();

    /// <summary>Records the writer's queue holds before reading from the connections waits.</summary>
    public int QueueCapacity { get; init; } = RecordWriter.DefaultCapacity;

    /// <summary>Quiet time after which a connection is pinged; a peer that sends nothing at all for twice this is dropped.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a stop (SIGTERM, Ctrl+C) may take: commits what was read and closes the connections within it.</summary>
    public TimeSpan StopGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a new connection has to send its whole HTTP request (the WebSocket handshake) before it is dropped.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Bytes of messages the writer's queue holds before reading from the connections waits.</summary>
    public long QueueBytes { get; init; } = RecordWriter.DefaultQueueBytes;

    /// <summary>The longest message on each route; a longer one is read through, dropped and counted.</summary>
    public IReadOnlyDictionary<string, int> MessageLimits { get; init; } = DefaultMessageLimits;

    /// <summary>
    /// The game's messages are far smaller: events are a few hundred bytes, error reports aim at 20,480
    /// characters (each outside ASCII written as six), the rest are a line.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, int> DefaultMessageLimits = new Dictionary<string, int>
    {
        ["session"] = 4096, ["event"] = 16 * 1024, ["error"] = 128 * 1024, ["bucketTestJoin"] = 4096,
    };

    /// <summary>The limit of a route the back end does not speak: such a message is dropped anyway.</summary>
    public const int UnknownRouteLimit = 4096;

    /// <summary>Longest message read whole: the largest route limit; a longer one is read through without being kept.</summary>
    public int MaxMessageBytes => MessageLimits.Count == 0 ? UnknownRouteLimit : Math.Max(UnknownRouteLimit, MessageLimits.Values.Max());

    /// <summary>The limit of one route.</summary>
    public int MessageLimit(string route) => MessageLimits.TryGetValue(route, out var limit) ? limit : UnknownRouteLimit;

    /// <summary>Gateway connections open at once; a handshake beyond them is refused.</summary>
    public int MaxConnections { get; init; } = 5_000;

    /// <summary>Messages read per second on one connection; a faster peer is read more slowly, nothing is lost.</summary>
    public int MessagesPerSecond { get; init; } = 200;

    /// <summary>Browser origins whose pages may open the gateway; a handshake with any other Origin is refused.</summary>
    public IReadOnlyList<string> AllowedOrigins { get; init; } = [];

    /// <summary>Proxies (addresses or ranges) whose forwarded headers are believed; none by default.</summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>The clock of received times, the dashboard's present, sign-in delays and session expiry; tests set it by hand.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Opens the store <see cref="Database"/> names; <see cref="IRecordStore.Open"/> unless a test puts a store of its
    /// own in front of the real one.
    /// </summary>
    public Func<string, IRecordStore> OpenStore { get; init; } = IRecordStore.Open;

    /// <summary>The token every dashboard request must carry; null or empty serves the dashboard to loopback only.</summary>
    public string? DashboardToken { get; init; }

    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;

    /// <summary>Days of raw records kept before today; null keeps everything.</summary>
    public int? RetainDays { get; init; }

    /// <summary>True when the command line asked for the usage text.</summary>
    public bool Help { get; init; }

    /// <summary>The folder of audio files served at "/audio/".</summary>
    public string AudioFolder { get; init; } = AudioFiles.DefaultFolder();

    /// <summary>Reads the command line.</summary>
    /// <exception cref="ArgumentException">An option is unknown, lacks its value or has a bad one.</exception>
    public static BackendOptions Parse(IReadOnlyList<string> args)
    {
        var urls = (IReadOnlyList<string>?)null;
        string? typeData = null;
        string? db = null;
        TimeSpan? keepAlive = null;
        TimeSpan? stopGrace = null;
        string? dashboardToken = null;
        string? audio = null;
        int? retainDays = null;
        long? queueBytes = null;
        Dictionary<string, int>? limits = null;
        int? maxConnections = null;
        int? rate = null;
        var origins = new List<string>();
        var proxies = new List<string>();
        var help = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                help = true;
                continue;
            }
            if (name is not ("--urls" or "--type-data" or "--db" or "--keep-alive" or "--dashboard-token" or "--audio-dir" or "--queue-mb" or
                "--message-limit" or "--max-connections" or "--messages-per-second" or "--allow-origin" or "--trust-proxy" or "--stop-grace" or
                "--retain-days"))
            {
                throw new ArgumentException("unknown option: " + name);
            }
            if (i + 1 >= args.Count) throw new ArgumentException(name + " needs a value");
            var value = args[++i];
            switch (name)
            {
                case "--urls":
                    urls = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (urls.Count == 0) throw new ArgumentException("--urls needs at least one address");
                    break;
                case "--type-data":
                    typeData = Path.GetFullPath(value);
                    break;
                case "--audio-dir":
                    audio = Path.GetFullPath(value);
                    break;
                case "--db":
                    db = value == ":memory:" || PostgresRecordStore.IsConnectionString(value) ? value : Path.GetFullPath(value);
                    break;
                case "--dashboard-token":
                    dashboardToken = value;
                    break;
                case "--retain-days":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var days) || days > 36500)
                    {
                        throw new ArgumentException("--retain-days needs a whole number of days from 0: " + value);
                    }
                    retainDays = days;
                    break;
                case "--queue-mb":
                    queueBytes = Count(name, value, 1, 1 << 20) * 1024L * 1024;
                    break;
                case "--message-limit":
                    var eq = value.IndexOf('=');
                    if (eq <= 0) throw new ArgumentException("--message-limit needs ROUTE=BYTES: " + value);
                    limits ??= new Dictionary<string, int>(DefaultMessageLimits);
                    limits[value[..eq]] = Count(name, value[(eq + 1)..], 64, 16 << 20);
                    break;
                case "--max-connections":
                    maxConnections = Count(name, value, 1, 1_000_000);
                    break;
                case "--messages-per-second":
                    rate = Count(name, value, 1, 1_000_000);
                    break;
                case "--allow-origin":
                    origins.Add(value.TrimEnd('/'));
                    break;
                case "--trust-proxy":
                    try
                    {
                        BackendServer.ParseNetwork(value);
                    }
                    catch (FormatException)
                    {
                        throw new ArgumentException("--trust-proxy needs an address or ADDRESS/BITS: " + value);
                    }
                    proxies.Add(value);
                    break;
                case "--stop-grace":
                    stopGrace = Seconds(name, value);
                    break;
                default:
                    keepAlive = Seconds(name, value);
                    break;
            }
        }
        var defaults = new BackendOptions();
        return new BackendOptions
        {
            Urls = urls ?? defaults.Urls,
            TypeDataPath = typeData ?? FindEmbeddedTypeData(),
            Database = db ?? defaults.Database,
            KeepAliveInterval = keepAlive ?? defaults.KeepAliveInterval,
            StopGrace = stopGrace ?? defaults.StopGrace,
            DashboardToken = dashboardToken ?? Environment.GetEnvironmentVariable(DashboardTokenVariable),
            AudioFolder = audio ?? defaults.AudioFolder,
            RetainDays = retainDays,
            QueueBytes = queueBytes ?? defaults.QueueBytes,
            MessageLimits = limits ?? defaults.MessageLimits,
            MaxConnections = maxConnections ?? defaults.MaxConnections,
            MessagesPerSecond = rate ?? defaults.MessagesPerSecond,
            AllowedOrigins = origins,
            TrustedProxies = proxies,
            Help = help,
        };
    }

    private static TimeSpan Seconds(string name, string value)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0) || seconds > 86400)
        {
            throw new ArgumentException(name + " needs a number of seconds above 0: " + value);
        }
        return TimeSpan.FromSeconds(seconds);
    }

    private static int Count(string name, string value, int min, int max) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new ArgumentException(name + " needs a whole number from " + min + " to " + max + ": " + value);

    /// <summary>The game's embedded type data, looked for above the working folder and above the program.</summary>
    private static string? FindEmbeddedTypeData()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, EmbeddedTypeData);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    private static string DefaultDatabasePath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "Verdigo.Backend", "backend.db");
}
