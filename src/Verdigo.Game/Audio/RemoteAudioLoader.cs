using System.Globalization;
using System.Net;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Fetches audio clips from addresses at run time, so that music changes without a release. A path is an address
/// or the id of a "settings" row whose "value" holds one. Clips stay in memory for the run and, on request, in
/// "audioCache/" under the data folder (one file per address, named by its MD5), reused while younger than the
/// given age. Requests for an address already loading share its one download and are answered in order.
/// Only https addresses, or http to this machine, are fetched, redirects included (followed by hand, at most five,
/// each checked before it is requested); a body over 32 MB is refused as it streams, and no
/// request waits more than 30 s. A failure answers every waiting request
/// with null, caches nothing, and a later request (one made from a failure's callback among them) tries again;
/// a cached file that does not decode is deleted.
/// </summary>
public static partial class RemoteAudioLoader
{
    public const string CacheFolder = "audioCache";

    public const long DefaultMaxBytes = 32L * 1024 * 1024;

    public const double DefaultTimeoutSeconds = 30;

    /// <summary>Redirects followed for one download.</summary>
    public const int MaxRedirects = 5;

    /// <summary>The largest body accepted; tests lower it.</summary>
    internal static long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>The longest a request may take; tests shorten it.</summary>
    internal static double TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>
    /// How long a load waits for its decode beyond the decoder's own budget, which a decode stuck inside one call
    /// could not keep: the load then gives up on it.
    /// </summary>
    public const double DefaultDecodeWaitSeconds = 20;

    internal static double DecodeWaitSeconds { get; set; } = DefaultDecodeWaitSeconds;

    private static AudioLoadAssistant? _AudioLoadAssistant;
    private static readonly Dictionary<string, AudioClip> _Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Action<AudioClip?>?>> _LoadList = new(StringComparer.Ordinal);
    private static bool _FirstRequest = true;
    private static string? _CachePath;

    /// <summary>False once the cache folder proved unwritable: clips then play from memory only.</summary>
    private static bool _CacheWritable = true;

    /// <summary>The client every download shares; tests may replace it.</summary>
    private static readonly HttpClient SharedClient = NewClient();

    internal static HttpClient Client { get; set; } = SharedClient;

    /// <summary>Downloads and cache reads started in this run (tests count them).</summary>
    internal static int LoadsStarted { get; private set; }

    /// <summary>The disk cache folder, once a request with disk caching has prepared it.</summary>
    public static string? CachePath => _CachePath;

    /// <summary>
    /// Loads the clip at <paramref name="path"/> and calls <paramref name="callback"/> with it, or with null when
    /// it cannot be had. With <paramref name="diskCache"/>, a cached file younger than <paramref name="diskCacheTTL"/>
    /// seconds is used instead of the network, and a download is written to the cache.
    /// </summary>
    public static void LoadClip(Action<AudioClip?>? callback, string path, bool diskCache, int diskCacheTTL)
    {
        if (diskCache && _FirstRequest)
        {
            _CachePath = System.IO.Path.Combine(Platform.persistentDataPath, CacheFolder) + System.IO.Path.DirectorySeparatorChar;
            try
            {
                Directory.CreateDirectory(_CachePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                cacheUnwritable(e);
            }
            _FirstRequest = false;
        }
        var address = path;
        if (!IsWebAddress(path) && TryParseRowId(path, out var id))
        {
            address = TypeSelect.Select("settings", id)?.get<string>("value") ?? "";
        }
        if (_Cache.TryGetValue(address, out var cached))
        {
            callback?.Invoke(cached);
            return;
        }
        if (_LoadList.TryGetValue(address, out var waiting))
        {
            waiting.Add(callback);
            return;
        }
        if (!IsAllowed(address))
        {
            Log.Warning("Remote audio not loaded: \"" + address + "\" is not an https address (or http on this machine)");
            callback?.Invoke(null);
            return;
        }
        _LoadList[address] = new List<Action<AudioClip?>?> { callback };
        if (!_AudioLoadAssistant.Exists())
        {
            var holder = new SceneObject("Audio Loader") { persistent = true };
            _AudioLoadAssistant = holder.AddComponent<AudioLoadAssistant>();
        }
        LoadsStarted++;
        _AudioLoadAssistant.loadClip(address, diskCache && _CachePath is not null, diskCacheTTL);
    }

    /// <summary>Whether a path is a "settings" row id: decimal digits only.</summary>
    public static bool TryParseRowId(string path, out int id) =>
        int.TryParse(path, NumberStyles.None, CultureInfo.InvariantCulture, out id);

    /// <summary>An address the loader fetches: https anywhere, http only to this machine.</summary>
    public static bool IsAllowed(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0) return false;
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }

    /// <summary>The cache file of an address.</summary>
    public static string CacheFile(string address) => (_CachePath ?? "") + Helpers.MD5(address);

    private static bool IsWebAddress(string path) =>
        path.StartsWith("http://", StringComparison.Ordinal) || path.StartsWith("https://", StringComparison.Ordinal);

    /// <summary>A client that follows no redirect itself; <paramref name="connect"/> replaces how it opens connections (tests watch them).</summary>
    internal static HttpClient NewClient(Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>>? connect = null)
    {
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.None };
        if (connect is not null) handler.ConnectCallback = connect;
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Keeps the clip and answers every request waiting for it, in order.</summary>
    private static void onLoaded(string url, AudioClip clip)
    {
        _Cache[url] = clip;
        answer(url, clip);
    }

    private static void onFailed(string url, string reason)
    {
        Log.Warning("Remote audio " + url + " not loaded: " + reason);
        answer(url, null);
    }

    private static void answer(string url, AudioClip? clip)
    {
        // The list goes before anyone is answered: a callback that asks again after a failure starts a new load
        // rather than join this answer (after a success the clip is in memory, and it is answered at once).
        if (!_LoadList.Remove(url, out var callbacks)) return;
        for (var i = 0; i < callbacks.Count; i++)
        {
            var callback = callbacks[i];
            if (callback is null) continue;
            try
            {
                callback(clip);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static void cacheUnwritable(Exception e)
    {
        if (!_CacheWritable) return;
        _CacheWritable = false;
        Log.Warning("The audio cache folder cannot be written (" + e.Message + "): downloaded audio plays from memory only");
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _AudioLoadAssistant = null;
        _Cache.Clear();
        _LoadList.Clear();
        _FirstRequest = true;
        _CachePath = null;
        _CacheWritable = true;
        LoadsStarted = 0;
        MaxBytes = DefaultMaxBytes;
        TimeoutSeconds = DefaultTimeoutSeconds;
        DecodeWaitSeconds = DefaultDecodeWaitSeconds;
        Client = SharedClient;
    }
}
