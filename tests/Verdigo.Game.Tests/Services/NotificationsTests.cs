using Verdigo.Engine;

namespace Verdigo.Tests.Services;

[Collection("Game")]
public sealed class NotificationsTests
{
    [Fact]
    public void WithoutAnAppId_ThePushSdkIsNeverStarted()
    {
        using var host = GameScene.Headless();
        host.Step(4.1);
        Assert.True(Game.Ready);
        Assert.Equal("", Settings.PushAppId);
        Assert.Empty(PushNotifications.Calls);
    }

    [Theory]
    [InlineData(0L, "ProvideUserConsent true")]
    [InlineData(1L, "ProvideUserConsent false")]
    public void WithAnAppId_ThePushSdkStarts_WithoutForegroundDisplay_AndTheNotificationSwitchAsConsent(long off, string consent)
    {
        using var host = GameScene.Headless();
        Settings.PushAppId = "push-app";
        Game.Me!.defaultRow![PrivacyPanel.NotifsPrivacyOffColumn] = off;
        host.Step(4.1);
        Assert.Equal(["StartInit", "SetRequiresUserPrivacyConsent false", "EndInit", consent, "SetInFocusDisplaying None"], PushNotifications.Calls);
        Assert.Equal("push-app", PushNotifications.appId);
        Assert.Null(PushNotifications.notificationReceived);
    }
}
