using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The analytics reporter. An event is stamped with the user, the session, its number in this run, the clocks and
/// the game key, sent to the back end on the route "event" (queued by the gateway until it connects) and passed
/// to the engine's analytics service. Fire and forget: no reply, no local store, no retry.
/// </summary>
public static class BigData
{
    public const string Route = "event";
    public const string SessionEvent = "Session";
    public const string SessionEndEvent = "SessionEnd";

    /// <summary>Numbers this run's events in the order they were logged; the "Session" event is 0.</summary>
    private static int _Seq;

    /// <summary>The number the next event gets.</summary>
    public static int Seq => _Seq;

    /// <summary>Writes the analytics service's version to the log and logs the session start.</summary>
    public static void Initialize()
    {
        Log.Info("Analytics Version " + Analytics.Version);
        LogSessionBegin();
    }

    /// <summary>
    /// Logs one event. The caller's dictionary (a new one when absent) is stamped and sent as it is, so it shows
    /// the stamp keys and "route" afterwards; stamp keys overwrite caller keys of the same name.
    /// </summary>
    public static void LogEvent(string eventName, IDictionary<string, object?>? e)
    {
        var record = e ?? new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        record["_name"] = eventName;
        record["_userId"] = Authentication.UserId;
        record["_appTime"] = Time.realtimeSinceStartup;
        record["_localTime"] = Helpers.UnixSystemTime;
        record["_seq"] = _Seq;
        record["_game"] = Config.GameKey;
        record["_session"] = Authentication.Session;
        Gateway.Send(Route, record, null);
        _Seq += 1;
        Analytics.CustomEvent(eventName, record);
    }

    /// <summary>The "Session" event with the description of the device and the game's version.</summary>
    public static void LogSessionBegin()
    {
        var e = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        AddDeviceFields(e);
        e["_v"] = Config.Version;
        e["_s"] = Config.SubVersion;
        e["_b"] = Config.Build;
        LogEvent(SessionEvent, e);
    }

    /// <summary>The "SessionEnd" event, logged when the gateway's scene object goes.</summary>
    public static void LogSessionEnd()
    {
        var e = new OrderedDictionary<string, object?>(StringComparer.Ordinal) { ["_battery"] = Platform.batteryLevel };
        LogEvent(SessionEndEvent, e);
    }

    /// <summary>The device description shared by the "Session" event and error reports, in their order.</summary>
    internal static void AddDeviceFields(IDictionary<string, object?> e)
    {
        e["_battery"] = Platform.batteryLevel;
        e["_batteryStatus"] = Platform.batteryStatus.ToString();
        e["_deviceModel"] = Platform.deviceModel;
        e["_deviceName"] = Platform.deviceName;
        e["_deviceType"] = Platform.deviceType.ToString();
        e["_operatingSystem"] = Platform.operatingSystem;
        e["_memory"] = Platform.systemMemorySize;
    }

    [StaticReset]
    internal static void ResetStatics() => _Seq = 0;
}
