using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Connects the mobile attribution SDK, honouring the player's advertising switch, at the end of start-up and at
/// every return from the background. Events logged before the first connection wait in a queue. The SDK is
/// given its key and the events, never the player's id.
/// </summary>
public static class Attribution
{
    private static AttributionClient? _Instance;
    private static readonly Queue<AttributionEvent> _PendingEvents = new();

    /// <summary>The SDK client once connected; null before.</summary>
    public static AttributionClient? Instance => _Instance;

    public static void Initialize()
    {
        Connect();
        var listener = new SceneObject(nameof(AttributionListener));
        listener.AddComponent<AttributionListener>();
    }

    public static void Connect()
    {
        _Instance = AttributionSdk.GetInstance(Config.AttributionApiKey);
        if (PrivacyPanel.AdvertisingDisabled) _Instance.OptOut();
        else _Instance.OptIn();
        _Instance.Connect();
        while (_PendingEvents.Count > 0) send(_PendingEvents.Dequeue());
    }

    /// <summary>Sends an event (its value, when given, as text); before the first connection it is queued.</summary>
    public static void LogEvent(string eventName, object? eventValue = null)
    {
        var e = new AttributionEvent(eventName, eventValue);
        if (_Instance is null) _PendingEvents.Enqueue(e);
        else send(e);
    }

    private static void send(AttributionEvent e)
    {
        if (e.eventValue is null) _Instance!.LogEvent(e.eventName);
        else _Instance!.LogEvent(e.eventName, ValueConversion.ToText(e.eventValue));
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _Instance = null;
        _PendingEvents.Clear();
    }
}
