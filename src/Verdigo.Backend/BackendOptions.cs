using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Verdigo.Backend;

/// <summary>How the development back end is started; read from the command line by <see cref="Parse"/>.</summary>
public sealed class BackendOptions
{
    public const string Usage =
        "usage: Verdigo.Backend [--urls URL[;URL...]] [--type-data FILE] [--db FILE|CONNECTION] [--keep-alive SECONDS] [--dashboard-token TOKEN]\n" +
        "                       [--audio-dir DIR] [--retain-days N]\n" +
        "  --urls        where to listen (default http://127.0.0.1:5080); the gateway is at /prod/, counts at /stats\n" +
        "  --type-data   the type data served to \"session\" (default the game's src/Verdigo.Game/content/typeData.json)\n" +
        "  --db          where events, errors and bucket-test joins go: a SQLite file (default\n" +
        "                ~/.local/share/Verdigo.Backend/backend.db), or a PostgreSQL connection string\n" +
        "                (\"Host=H;Port=P;Database=D;Username=U;Password=W\" or \"postgresql://U:W@H:P/D\")\n" +
        "  --keep-alive  seconds of quiet before a connection is pinged (default 30); a peer that sends\n" +
        "                nothing at all for twice that is dropped\n" +
        "  --dashboard-token  the token the dashboard at / asks for (default VERDIGO_DASHBOARD_TOKEN; without one, loopback only)\n" +
        "  --audio-dir   the folder whose .ogg and .wav files are served at /audio/NAME (default ~/.local/share/Verdigo.Backend/audio)\n" +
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

    /// <summary>Longest message accepted; a longer one is read through, dropped and counted.</summary>
    public int MaxMessageBytes { get; init; } = 1024 * 1024;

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
        string? dashboardToken = null;
        string? audio = null;
        int? retainDays = null;
        var help = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                help = true;
                continue;
            }
            if (name is not ("--urls" or "--type-data" or "--db" or "--keep-alive" or "--dashboard-token" or "--audio-dir" or "--retain-days"))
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
                default:
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0) || seconds > 86400)
                    {
                        throw new ArgumentException("--keep-alive needs a number of seconds above 0: " + value);
                    }
                    keepAlive = TimeSpan.FromSeconds(seconds);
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
            DashboardToken = dashboardToken ?? Environment.GetEnvironmentVariable(DashboardTokenVariable),
            AudioFolder = audio ?? defaults.AudioFolder,
            RetainDays = retainDays,
            Help = help,
        };
    }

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
