namespace Verdigo;

/// <summary>The refresh of the type data from the back end.</summary>
public static partial class TypeDataLoader
{
    public const string SessionRoute = "session";

    /// <summary>
    /// Asks the back end whether the loaded type data is current; <paramref name="callback"/> learns whether a
    /// newer copy was stored in the cache. The loaded tables are not changed. Without a connection the answer is
    /// false, at once.
    /// </summary>
    public static void UpdateFromServer(Action<bool> callback)
    {
        if (Gateway.Status != ConnectionStatus.Connected)
        {
            callback(false);
            return;
        }
        _UpdateFromServerCallback = callback;
        MakeRequest();
    }

    /// <summary>Sends the refresh request: the game's version, its key and the stamp of the loaded data.</summary>
    internal static void MakeRequest()
    {
        var parameters = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["v"] = Config.Version,
            ["s"] = Config.SubVersion,
            ["b"] = Config.Build,
            ["game"] = Config.GameKey,
            ["time"] = _Time,
        };
        Gateway.Send(SessionRoute, parameters, AfterRequest);
    }
}
