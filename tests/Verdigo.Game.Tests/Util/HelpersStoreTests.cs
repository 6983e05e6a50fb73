using Verdigo.Engine;

namespace Verdigo.Tests.Util;

[Collection("Game")]
public sealed class HelpersStoreTests : IDisposable
{
    private readonly HeadlessHost _host = EmptyScene.Headless();
    private readonly List<string> _opened = new();

    public HelpersStoreTests() => Platform.OpenURL = _opened.Add;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void OpenAppStore_OnIOS_OpensTheAppStorePageOfTheStoreId()
    {
        Platform.platform = RuntimePlatform.IPhonePlayer;
        Settings.AppStoreId = "1234567890";
        Helpers.OpenAppStore();
        Assert.Equal(["https://apps.apple.com/us/app/id1234567890?mt=8"], _opened);
    }

    [Fact]
    public void OpenAppStore_OnAndroid_OpensGooglePlayForThePackage()
    {
        Platform.platform = RuntimePlatform.Android;
        Helpers.OpenAppStore();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.tallowbrookco.hc.verdigo"], _opened);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WindowsEditor)]
    public void OpenAppStore_ElsewhereOnlyLogs(RuntimePlatform platform)
    {
        Platform.platform = platform;
        Helpers.OpenAppStore();
        Assert.Empty(_opened);
        Assert.Equal("App Store", _host.Messages(LogType.Log).Last());
    }
}
