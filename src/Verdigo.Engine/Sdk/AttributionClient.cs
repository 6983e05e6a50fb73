namespace Verdigo.Engine;

/// <summary>One attribution SDK client (see <see cref="AttributionSdk"/>).</summary>
public sealed class AttributionClient
{
    internal AttributionClient()
    {
    }

    /// <summary>Whether tracking is opted out (null until the first opt-in or opt-out).</summary>
    public bool? optedOut { get; private set; }

    /// <summary>How many times the client has connected.</summary>
    public int connections { get; private set; }

    public void OptIn()
    {
        optedOut = false;
        AttributionSdk.Record("OptIn");
    }

    public void OptOut()
    {
        optedOut = true;
        AttributionSdk.Record("OptOut");
    }

    public void Connect()
    {
        connections++;
        AttributionSdk.Record("Connect");
    }

    public void LogEvent(string eventName) => AttributionSdk.Record("LogEvent " + eventName);

    public void LogEvent(string eventName, string eventValue) => AttributionSdk.Record("LogEvent " + eventName + " " + eventValue);
}
