namespace Verdigo;

/// <summary>The refresh of the type data from the back end.</summary>
public static partial class TypeDataLoader
{
    public const string SessionRoute = "session";

    /// <summary>
    /// Asks the back end whether the loaded type data is current; <paramref name="callback"/> learns whether a
    /// newer copy was stored in the cache. The loaded tables are not changed. Without a connection the answer is
    /// false, given in the next frame like any reply.
    /// </summary>
    public static void UpdateFromServer(Action<bool> callback)
    {
        if (Gateway.Status != ConnectionStatus.Connected)
        {
            // A frame later, as a reply would come: when the gateway's fallback and the start-up's timeout fall in
            // the same frame, the timeout ends the wait and says so.
            if (Game.Singleton is { } host) host.WaitOneFrame(() => callback(false));
            else callback(false);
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
