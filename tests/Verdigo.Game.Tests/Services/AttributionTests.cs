using Verdigo.Engine;

namespace Verdigo.Tests.Services;

[Collection("Game")]
public sealed class AttributionTests
{
    [Fact]
    public void EventsLoggedBeforeTheFirstConnection_AreSentOnceEach_InOrder()
    {
        using var host = GameScene.Headless();
        Attribution.LogEvent("first");
        Attribution.LogEvent("second", 2.5);
        Assert.DoesNotContain(AttributionSdk.Calls, c => c.StartsWith("LogEvent", StringComparison.Ordinal));
        host.Step(4.1);
        Assert.True(Game.Ready);
        host.Focus(false);
        host.Focus(true);
        Attribution.LogEvent("third");
        Assert.Equal(["GetInstance", "OptIn", "Connect", "LogEvent first", "LogEvent second 2.5", "GetInstance", "OptIn", "Connect", "LogEvent third"],
            AttributionSdk.Calls);
    }

    [Fact]
    public void ComingBackFromTheBackground_ReconnectsWithTheCurrentAdvertisingSwitch()
    {
        using var host = GameScene.Headless();
        host.Step(4.1);
        Game.Me!.defaultRow![PrivacyPanel.AdsOffColumn] = 1L;
        host.Focus(false);
        Assert.Equal(1, AttributionSdk.Calls.Count(c => c == "Connect"));
        host.Focus(true);
        Assert.Equal(["GetInstance", "OptIn", "Connect", "GetInstance", "OptOut", "Connect"], AttributionSdk.Calls);
        Assert.True(Attribution.Instance!.optedOut);
        // The SDK hears its key and the events, never who the player is.
        Assert.DoesNotContain(host.Logs, l => l.message.StartsWith("Attribution", StringComparison.Ordinal) && l.message.Contains(Game.Me.id, StringComparison.Ordinal));
    }
}
