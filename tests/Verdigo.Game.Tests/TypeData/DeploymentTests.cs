using Verdigo.Engine;

namespace Verdigo.Tests.TypeData;

[Collection("Game")]
public sealed class DeploymentTests : IDisposable
{
    private readonly List<string> _variablesSet = new();

    public void Dispose()
    {
        foreach (var name in _variablesSet) Environment.SetEnvironmentVariable(name, null);
        Deployment.ClearOverrides();
        Deployment.ResetStatics();
    }

    private void SetVariable(string name, string value)
    {
        _variablesSet.Add(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    [Fact]
    public void TheShippedFile_HoldsEveryValue_InItsForm()
    {
        using var host = TypeDataKit.Bare();
        // A fresh clone talks to no back end: --backend or VERDIGO_BACKEND_URL names one.
        Assert.Equal("", Deployment.BackendUrl);
        Assert.Matches("^[A-Za-z0-9]{32}$", Deployment.StoreSalt);
        Assert.Matches("^[A-Z0-9]{32}$", Deployment.AttributionApiKey);
        Assert.Equal(Deployment.AttributionApiKey, Config.AttributionApiKey);
        Assert.NotEmpty(Deployment.AdsGameIdAndroid);
        Assert.NotEmpty(Deployment.AdsGameIdIOS);
        Assert.Equal("", Deployment.PushAppId);
        Assert.Equal("https", new Uri(Deployment.WebsiteUrl).Scheme);
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void TheEnvironmentOverridesTheFile_AndTheCommandLineBoth()
    {
        SetVariable("VERDIGO_BACKEND_URL", "ws://127.0.0.1:5000/prod/");
        SetVariable("VERDIGO_ADS_GAME_ID_IOS", "42");
        using (TypeDataKit.Bare())
        {
            Assert.Equal("ws://127.0.0.1:5000/prod/", Deployment.BackendUrl);
            Assert.Equal("42", Settings.AdsGameIdIOS);

            Deployment.Override(Deployment.BackendUrlKey, "wss://staging.verdigo.example/prod/");
            Assert.Equal("wss://staging.verdigo.example/prod/", Deployment.BackendUrl);
        }

        using var next = TypeDataKit.Bare(); // a reset keeps what the command line said
        Assert.Equal("wss://staging.verdigo.example/prod/", Deployment.BackendUrl);
        Assert.Throws<ArgumentException>(() => Deployment.Override("backend", "x"));
    }

    [Fact]
    public void AMissingOrBrokenFile_GivesEmptyValues_AndNeverLogsASecret()
    {
        using var host = TypeDataKit.Bare();
        var content = Path.Combine(host.DataDir, "content");
        Directory.CreateDirectory(content);
        Resources.contentRoot = content;

        Deployment.ResetStatics();
        Assert.Equal("", Deployment.StoreSalt);
        Assert.Contains(host.Messages(LogType.Warning), m => m.StartsWith("Deployment settings \"deployment\" not found", StringComparison.Ordinal));

        File.WriteAllText(Path.Combine(content, "deployment.json"), "{\"storeSalt\":\"Sup3rSecretSaltSup3rSecretSalt12\" \"attributionApiKey\":\"KEY\"}");
        Deployment.ResetStatics();
        Assert.Equal("", Deployment.StoreSalt);
        Assert.DoesNotContain(host.Logs, l => l.message.Contains("Sup3rSecret", StringComparison.Ordinal) || l.message.Contains("KEY", StringComparison.Ordinal));
    }

    [Fact]
    public void AGameStart_NeverLogsTheSecrets()
    {
        using var host = GameScene.Headless();
        host.Step(4.5);
        Assert.True(Game.Ready);
        Assert.DoesNotContain(host.Logs, l => l.message.Contains(Deployment.StoreSalt, StringComparison.Ordinal)
            || l.message.Contains(Deployment.AttributionApiKey, StringComparison.Ordinal));
    }
}
