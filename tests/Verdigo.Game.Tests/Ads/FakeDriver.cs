namespace Verdigo.Tests.AdsTests;

/// <summary>A driver that answers as told and counts what it was asked.</summary>
internal sealed class FakeDriver : AdTypeDriver
{
    public bool available = true;
    public bool success = true;
    public int availabilityAsked;
    public int played;

    public bool isAvailable()
    {
        availabilityAsked++;
        return available;
    }

    public bool isLoaded() => true;

    public void play(Action<bool>? callback)
    {
        played++;
        callback?.Invoke(success);
    }
}
