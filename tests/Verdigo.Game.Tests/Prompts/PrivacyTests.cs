using Verdigo.Engine;
using Verdigo.Tests.Services;

namespace Verdigo.Tests.Prompts;

[Collection("Game")]
public sealed class PrivacyTests
{
    private static HeadlessHost Start(double hours, List<string>? opened = null, string? endpoint = null)
    {
        var host = GameScene.Headless(new HeadlessOptions
        {
            TimeZoneBaseOffset = TimeSpan.FromHours(hours),
            ResetStatics = () => Gateway.Endpoint = endpoint,
        });
        if (opened is not null) Platform.OpenURL = opened.Add;
        return host;
    }

    private static void Tap(HeadlessHost host, string path)
    {
        var rt = (RectTransform)Scene.Find(path)!.transform;
        var c = rt.screenRect.center;
        host.Press(c.X / Screen.width, 1f - c.Y / Screen.height);
        host.Frame();
        host.Release();
        host.Frame();
    }

    private static IEnumerable<string> Events() => Analytics.Events.Select(e => e.name);

    [Theory]
    [InlineData(-2, false)]
    [InlineData(-1.5, false)]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(2.5, false)]
    [InlineData(3, false)]
    public void ThePromptRegion_RunsFromMinusOneToPlusTwoHours(double hours, bool required)
    {
        using var host = Start(hours);
        Assert.Equal(required, PrivacyPanel.RequiresPrompt);
    }

    [Fact]
    public void TheEditorOnWindows_AlwaysRequiresThePrompt()
    {
        using var host = GameScene.Headless(new HeadlessOptions { Authoring = true });
        Platform.platform = RuntimePlatform.WindowsPlayer;
        Assert.True(PrivacyPanel.RequiresPrompt);
        Platform.platform = RuntimePlatform.LinuxPlayer;
        Assert.False(PrivacyPanel.RequiresPrompt, "authoring elsewhere is not the editor");
    }

    [Fact]
    public void AFirstStartInThePromptRegion_WaitsForAcceptance()
    {
        using var host = Start(1);
        host.Frame();
        var prompt = Scene.Find("PrivacyPrompt")!;
        Assert.Equal(CanvasManager.Layers[CanvasManager.Layer.TopMost].transform, prompt.transform.parent);
        Assert.Contains("PrivacyPromptOpen", Events());
        host.Step(10);
        Assert.False(Game.Ready, "start-up waits for the prompt");
        Assert.False(PrivacyPanel.AcceptedTerms);
        Assert.Empty(Ads.sentMetaData);

        Tap(host, "Canvas/TopMost/PrivacyPrompt/Card/tapAccept");
        Assert.True(PrivacyPanel.AcceptedTerms);
        Assert.Equal("true", Ads.MetaDataValue("gdpr", "consent"));
        Assert.Null(Scene.Find("PrivacyPrompt"));
        Assert.Contains("PrivacyPromptAccept", Events());
        // The gateway's branch ended while the prompt was open: accepting finishes start-up.
        Assert.True(Game.Ready);
    }

    [Fact]
    public void AnEarlyAcceptance_StillWaitsForTheGateway()
    {
        // A back end that refuses: the gateway's 2 s fallback ends its branch.
        using var host = Start(2, endpoint: ClosedPort.Url());
        host.Step(0.5);
        Tap(host, "Canvas/TopMost/PrivacyPrompt/Card/tapAccept");
        host.Step(1.3);
        Assert.False(Game.Ready);
        host.Step(0.3);
        Assert.True(Game.Ready);
    }

    [Fact]
    public void AFirstStartOutsideTheRegion_AcceptsSilently()
    {
        using var host = Start(-5);
        Assert.True(PrivacyPanel.AcceptedTerms);
        Assert.Equal("true", Ads.MetaDataValue("gdpr", "consent"));
        Assert.Null(Scene.Find("PrivacyPrompt"));
    }

    [Fact]
    public void AReturningPlayerInTheRegion_SeesNoPrompt_AndStartsWithinTwoSeconds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-privacy-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = GameScene.Headless(new HeadlessOptions { DataDir = dir, TimeZoneBaseOffset = TimeSpan.FromHours(1) }))
            {
                first.Frame();
                Tap(first, "Canvas/TopMost/PrivacyPrompt/Card/tapAccept");
            }
            using var host = GameScene.Headless(new HeadlessOptions { DataDir = dir, TimeZoneBaseOffset = TimeSpan.FromHours(1) });
            Assert.Null(Scene.Find("PrivacyPrompt"));
            host.Step(2.1);
            Assert.True(Game.Ready);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ThePanel_ShowsBothTicksAtFirst_TheUserId_AndTogglesBothSwitches()
    {
        using var host = Start(-5);
        var panel = PrivacyPanel.Make()!;
        Assert.Equal(CanvasManager.Layers[CanvasManager.Layer.TopMost].transform, panel.transform.parent);
        Assert.Equal("UID: " + Game.Me!.id, Scene.Find("Canvas/TopMost/PrivacyPanel/Card/UID")!.GetComponent<Label>()!.text);
        bool Shown(string path) => Scene.Find("Canvas/TopMost/PrivacyPanel/Card/" + path) is not null;
        Assert.True(Shown("Advertising/tapAdvertising/Check") && !Shown("Advertising/tapAdvertising/Ex"));
        Assert.True(Shown("Notifications/tapNotifs/Check") && !Shown("Notifications/tapNotifs/Ex"));

        host.Frame();
        Tap(host, "Canvas/TopMost/PrivacyPanel/Card/Advertising/tapAdvertising");
        Assert.Equal(1, Game.Me.get<int>(PrivacyPanel.AdsOffColumn));
        Assert.True(PrivacyPanel.AdvertisingDisabled);
        Assert.True(Shown("Advertising/tapAdvertising/Ex") && !Shown("Advertising/tapAdvertising/Check"));
        panel.tapAdvertising();
        Assert.Equal(0, Game.Me.get<int>(PrivacyPanel.AdsOffColumn));
        Assert.Equal(["true", "false", "true"], Ads.sentMetaData.Select(m => m.values["consent"]));
        var set = Analytics.Events.Where(e => e.name == "PrivacyPanelAdsSet").Select(e => e.parameters["Enabled"]).ToList();
        Assert.Equal([0, 1], set);

        panel.tapNotifs();
        Assert.True(PrivacyPanel.NotificationsDisabled);
        panel.tapNotifs();
        Assert.Equal(["ProvideUserConsent false", "ProvideUserConsent true"], PushNotifications.Calls);
        Assert.Equal(2, Events().Count(e => e == "PrivacyPanelNotifSet"));

        Tap(host, "Canvas/TopMost/PrivacyPanel/Card/tapClose");
        Assert.Null(Scene.Find("PrivacyPanel"));
        Assert.Contains("PrivacyPanelOpen", Events());
    }

    [Fact]
    public void ThePages_OpenOnTheConfiguredHttpsSite_AndNothingElseIsOpened()
    {
        var opened = new List<string>();
        using var host = Start(-5, opened);
        var panel = PrivacyPanel.Make()!;
        panel.tapPrivacyPolicy();
        panel.tapTermsOfService();
        Assert.Equal(["https://www.verdigo.example/privacy-policy", "https://www.verdigo.example/tos"], opened);
        Assert.Equal(["PrivacyPanelPP", "PrivacyPanelTOS"], Events().Where(e => e.StartsWith("PrivacyPanel", StringComparison.Ordinal) && e != "PrivacyPanelOpen"));

        try
        {
            Deployment.Override(Deployment.WebsiteUrlKey, "https://example.test/some/path?x=1");
            PrivacyPanel.OpenWebPage(PrivacyPanel.PrivacyPolicyPath);
        }
        finally
        {
            Deployment.ClearOverrides();
        }
        Assert.Equal("https://example.test/privacy-policy", opened[^1]);
        Assert.Equal(3, opened.Count);
    }

    [Theory]
    [InlineData("http://www.verdigo.example")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://user@www.verdigo.example")]
    public void ASiteThatIsNotPlainHttps_OpensNothing_AndSaysSo(string site)
    {
        var opened = new List<string>();
        using var host = Start(-5, opened);
        try
        {
            Deployment.Override(Deployment.WebsiteUrlKey, site);
            PrivacyPanel.OpenWebPage(PrivacyPanel.TermsOfServicePath);
        }
        finally
        {
            Deployment.ClearOverrides();
        }
        Assert.Empty(opened);
        Assert.Single(host.Messages(LogType.Warning), m => m.StartsWith("Web page /tos not opened", StringComparison.Ordinal));
    }
}
