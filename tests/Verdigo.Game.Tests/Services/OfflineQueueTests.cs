using Verdigo.Engine;

namespace Verdigo.Tests.services;

/// <summary>The offline queue's file as a damaged or hand-made copy leaves it.</summary>
[Collection("Game")]
public sealed class OfflineQueueTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData("-5", 0, true)]
    [InlineData("-9223372036854775808", 0, true)]
    [InlineData("0", 0, false)]
    [InlineData("12", 12, false)]
    public void TheDroppedCount_IsNeverBelowNone(string stored, long read, bool warned)
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = _data.Path });
        File.WriteAllText(OfflineQueue.FilePath, "{\"dropped\":" + stored + ",\"messages\":[\"{\\\"route\\\":\\\"event\\\"}\"]}");
        var (messages, dropped, _) = OfflineQueue.Load();
        Assert.Single(messages);
        Assert.Equal(read, dropped);
        Assert.Equal(warned, host.Messages(LogType.Warning).Any(m => m.StartsWith("Gateway queue file holds a negative dropped count", StringComparison.Ordinal)));
    }
}
