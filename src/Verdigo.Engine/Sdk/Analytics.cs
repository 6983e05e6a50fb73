namespace Verdigo.Engine;

/// <summary>
/// The engine's own analytics service. This build has no analytics back end of its own: every custom event is
/// recorded in memory, in order, where tests read it. Nothing is written to the log.
/// </summary>
public static class Analytics
{
    /// <summary>The version of the analytics service.</summary>
    public const string Version = "1.0.0";

    private static readonly Lock _Lock = new();
    private static readonly List<AnalyticsEvent> _Events = new();

    /// <summary>Every custom event since the last reset, oldest first (a snapshot).</summary>
    public static IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (_Lock) return _Events.ToArray();
        }
    }

    /// <summary>Records a custom event. The parameters are copied as they stand at the call.</summary>
    public static void CustomEvent(string name, IDictionary<string, object?>? parameters)
    {
        var copy = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        if (parameters is not null)
        {
            foreach (var (key, value) in parameters) copy[key] = value;
        }
        lock (_Lock) _Events.Add(new AnalyticsEvent(name, copy));
    }

    /// <summary>Forgets every event (headless host reset).</summary>
    [StaticReset]
    internal static void Reset()
    {
        lock (_Lock) _Events.Clear();
    }
}
