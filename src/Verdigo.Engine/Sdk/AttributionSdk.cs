namespace Verdigo.Engine;

/// <summary>
/// The mobile attribution SDK. Our stand-in sends nothing: each call on a client is recorded, in order, for
/// tests to read, and written to the log as "Attribution: …". The key is a secret and never logged.
/// </summary>
public static class AttributionSdk
{
    private static readonly List<string> _Calls = new();
    private static readonly Dictionary<string, AttributionClient> _Clients = new(StringComparer.Ordinal);

    /// <summary>Every call since the last reset, oldest first ("GetInstance", "OptIn", "Connect", "LogEvent name", …).</summary>
    public static IReadOnlyList<string> Calls => _Calls;

    /// <summary>The client for a key: the same one for every call with that key.</summary>
    public static AttributionClient GetInstance(string apiKey)
    {
        Record("GetInstance");
        if (!_Clients.TryGetValue(apiKey, out var client))
        {
            client = new AttributionClient();
            _Clients[apiKey] = client;
        }
        return client;
    }

    internal static void Record(string call)
    {
        _Calls.Add(call);
        Log.Info("Attribution: " + call);
    }

    [StaticReset]
    internal static void Reset()
    {
        _Calls.Clear();
        _Clients.Clear();
    }
}
