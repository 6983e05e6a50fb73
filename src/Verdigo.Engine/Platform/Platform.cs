using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Verdigo.Engine;

/// <summary>
/// Facts about the device and the build. Our build is a desktop player; <see cref="authoring"/> stands for the
/// engine's own authoring environment (the level editor and desktop input), which on Windows counts as the editor.
/// Game code reads the facts; a host sets them through its settings (<see cref="HostControls.Apply"/>) and a test
/// directly. The frame rate and vertical sync are the game's requests to the host, which the game sets.
/// </summary>
public static class Platform
{
    private static string? _persistentDataPath;

    [KeptAcrossResets("the host's data folder, which a reset restores so that what the resets read is the host's")]
    private static string? _hostDataPath;

    public static RuntimePlatform platform { get; internal set; } = Detect();

    /// <summary>Started with --authoring.</summary>
    public static bool authoring { get; internal set; }

    /// <summary>Inside the engine's own editor: authoring on a Windows desktop.</summary>
    public static bool isEditor => authoring && platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;

    /// <summary>
    /// Where levels are made: authoring on a Windows or Linux desktop. The level editor and its entry on the HUD
    /// exist only here.
    /// </summary>
    public static bool hostsLevelEditor =>
        authoring && platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxPlayer;

    public static bool isMobile => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static string deviceModel { get; internal set; } = RuntimeInformation.OSArchitecture + " " + RuntimeInformation.OSDescription.Split(' ')[0];

    public static string deviceName { get; internal set; } = Environment.MachineName;

    public static DeviceType deviceType { get; internal set; } = DeviceType.Desktop;

    public static string operatingSystem { get; internal set; } = RuntimeInformation.OSDescription;

    /// <summary>Memory in megabytes.</summary>
    public static int systemMemorySize { get; internal set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Battery charge as a fraction, or -1 when unknown (as on a desktop).</summary>
    public static float batteryLevel { get; internal set; } = -1f;

    public static BatteryStatus batteryStatus { get; internal set; } = BatteryStatus.Unknown;

    /// <summary>
    /// A stable id for this device: a hash of the machine id (or name), 40 hex digits. VERDIGO_DEVICE_ID stands in
    /// for it, so that QA and simulations can be many players on one machine.
    /// </summary>
    public static string deviceUniqueIdentifier { get; internal set; } = DeviceId(Environment.GetEnvironmentVariable(DeviceIdVariable));

    /// <summary>The environment variable that sets the device identifier for a run.</summary>
    public const string DeviceIdVariable = "VERDIGO_DEVICE_ID";

    public static SystemLanguage systemLanguage { get; internal set; } = LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>
    /// The local time zone's standard offset from UTC, without daylight saving. VERDIGO_TIME_ZONE_OFFSET (hours,
    /// such as "1" or "-5.5") stands in for the machine's zone, so a run can try another region.
    /// </summary>
    public static TimeSpan timeZoneBaseOffset { get; internal set; } = DetectBaseOffset();

    /// <summary>Whether the device reports any network; read live unless a host has fixed it.</summary>
    public static NetworkReachability internetReachability
    {
        get => _reachability ?? LiveReachability();
        internal set => _reachability = value;
    }

    private static NetworkReachability? _reachability;

    /// <summary>
    /// The persistent data folder: --data-dir, else VERDIGO_DATA_DIR, else the user's data folder
    /// (~/.local/share/Verdigo on Linux). Created on first use.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            _persistentDataPath ??= Environment.GetEnvironmentVariable("VERDIGO_DATA_DIR") is { Length: > 0 } env
                ? env
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Verdigo");
            Directory.CreateDirectory(_persistentDataPath);
            return _persistentDataPath;
        }
        internal set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>
    /// The data folder a reset restores (null: the default), set by a host before it resets, so that a reset that
    /// reads files (the deployment values) never reads or creates the user's own folder.
    /// </summary>
    internal static string? hostDataPath
    {
        get => _hostDataPath;
        set => _hostDataPath = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>Target frames per second the host should pace to (-1: the platform default).</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>0: no vertical sync; 1: every display refresh.</summary>
    public static int vSyncCount { get; set; }

    /// <summary>Opens a web address in the OS browser (set by the host; headless it only logs).</summary>
    public static Action<string> OpenURL { get; internal set; } = url => Log.Info("OpenURL " + url);

    /// <summary>Maps a culture to the system language it stands for.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        if (culture.Name is "zh-TW" or "zh-HK" or "zh-MO" or "zh-Hant") return SystemLanguage.ChineseTraditional;
        if (culture.Name.StartsWith("zh", StringComparison.Ordinal)) return SystemLanguage.ChineseSimplified;
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>Restores the detected facts (headless host reset).</summary>
    [StaticReset]
    internal static void Reset()
    {
        platform = Detect();
        authoring = false;
        _reachability = null;
        _persistentDataPath = _hostDataPath;
        targetFrameRate = -1;
        vSyncCount = 0;
        batteryLevel = -1f;
        batteryStatus = BatteryStatus.Unknown;
        deviceType = DeviceType.Desktop;
        systemLanguage = LanguageOf(CultureInfo.CurrentUICulture);
        timeZoneBaseOffset = DetectBaseOffset();
        OpenURL = url => Log.Info("OpenURL " + url);
    }

    private static RuntimePlatform Detect() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    private static TimeSpan DetectBaseOffset()
    {
        var text = Environment.GetEnvironmentVariable("VERDIGO_TIME_ZONE_OFFSET");
        if (string.IsNullOrWhiteSpace(text)) return TimeZoneInfo.Local.BaseUtcOffset;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var hours) && Math.Abs(hours) <= 14)
            return TimeSpan.FromHours(hours);
        Log.Warning("VERDIGO_TIME_ZONE_OFFSET must be hours from -14 to 14, not \"" + text + "\"; using the machine's zone");
        return TimeZoneInfo.Local.BaseUtcOffset;
    }

    /// <summary>The device identifier: <paramref name="given"/> (trimmed) when it has any text, else the machine's.</summary>
    internal static string DeviceId(string? given)
    {
        if (!string.IsNullOrWhiteSpace(given)) return given.Trim();
        string seed;
        try
        {
            seed = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName;
        }
        catch (IOException)
        {
            seed = Environment.MachineName;
        }
        catch (UnauthorizedAccessException)
        {
            seed = Environment.MachineName;
        }
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("verdigo-device:" + seed)));
    }

    private static NetworkReachability LiveReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }
}
