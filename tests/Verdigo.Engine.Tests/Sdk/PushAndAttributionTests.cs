/*
 * Checks that the push and attribution SDKs record the calls made to them, in order, in a static
 * Calls list, and that the app id and the client key stay out of the host's log.
 */
namespace Verdigo.Engine.Tests.Sdk;

[Collection("Engine")]
public sealed class PushAndAttributionTests : EngineFixture
{
    [Fact]
    public void Push_RecordsItsCallsInOrder_AndLogsThemWithoutTheId()
    {
        PushNotifications.StartInit("push-app-1234", null, null);
        PushNotifications.SetRequiresUserPrivacyConsent(false);
        PushNotifications.EndInit();
        PushNotifications.ProvideUserConsent(false);
        PushNotifications.SetInFocusDisplaying(PushDisplayType.None);
        Assert.Equal(["StartInit", "SetRequiresUserPrivacyConsent false", "EndInit", "ProvideUserConsent false", "SetInFocusDisplaying None"],
            PushNotifications.Calls);
        Assert.True(PushNotifications.initialized);
        // One log line per recorded call: five calls above, five lines with the prefix.
        Assert.Equal(5, Host.Messages(LogType.Log).Count(m => m.StartsWith("Push: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(Host.Logs, l => l.message.Contains("push-app-1234", StringComparison.Ordinal));
    }

    [Fact]
    public void Attribution_GivesOneClientPerKey_RecordsItsCalls_AndNeverLogsTheKey()
    {
        var client = AttributionSdk.GetInstance("SECRETKEY123");
        Assert.Same(client, AttributionSdk.GetInstance("SECRETKEY123"));
        client.OptOut();
        client.Connect();
        client.LogEvent("first");
        client.LogEvent("second", "2");
        // Asking for the same key again returns the same client but is still recorded, which is
        // why GetInstance appears twice.
        Assert.Equal(["GetInstance", "GetInstance", "OptOut", "Connect", "LogEvent first", "LogEvent second 2"], AttributionSdk.Calls);
        Assert.Equal((true, 1), (client.optedOut, client.connections));
        Assert.DoesNotContain(Host.Logs, l => l.message.Contains("SECRETKEY123", StringComparison.Ordinal));
    }
}
