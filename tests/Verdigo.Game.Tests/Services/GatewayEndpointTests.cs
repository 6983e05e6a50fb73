using Verdigo.Engine;

namespace Verdigo.Tests.Services;

[Collection("Game")]
public sealed class GatewayEndpointTests : IDisposable
{
    private readonly HeadlessHost _host = GameScene.Headless();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("backend.example.com", "wss://backend.example.com/prod/")]
    [InlineData("backend.example.com/", "wss://backend.example.com/prod/")]
    [InlineData("wss://backend.example.com/prod/", "wss://backend.example.com/prod/")]
    [InlineData("ws://127.0.0.1:5080/prod/", "ws://127.0.0.1:5080/prod/")]
    [InlineData("ws://localhost:5080/prod/", "ws://localhost:5080/prod/")]
    [InlineData("ws://[::1]:5080/prod/", "ws://[::1]:5080/prod/")]
    [InlineData("ws://backend.example.com/prod/", null)]
    [InlineData("ws://10.0.0.2:5080/prod/", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Endpoint_IsWssByDefault_AndPlainWsOnlyOnThisMachine(string? endpoint, string? url)
    {
        Assert.Equal(url, Gateway.EndpointUrl(endpoint));
        var refused = _host.Messages(LogType.Error).Any(m => m.StartsWith("Gateway endpoint refused", StringComparison.Ordinal));
        Assert.Equal(url is null && !string.IsNullOrEmpty(endpoint), refused);
    }

    [Theory]
    [InlineData("ftp://backend.example.com/prod/", "Gateway endpoint refused: Unsupported protocol: ftp")]
    [InlineData("ws://backend.example.com/prod/", "Gateway endpoint refused: unencrypted \"ws\" is allowed only on this machine: ws://backend.example.com/prod/")]
    public void ARefusedEndpoint_IsLogged_AndNeverConnects(string endpoint, string error)
    {
        Gateway.ResetStatics();
        Gateway.Endpoint = endpoint;
        var called = false;

        Gateway.Initialize(() => called = true);
        _host.Step(2.05);

        Assert.Contains(error, _host.Messages(LogType.Error));
        Assert.Equal(ConnectionStatus.Disconnected, Gateway.Status);
        Assert.True(called, "start-up goes on by the fallback");
    }
}
