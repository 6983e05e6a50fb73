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

    [Theory]
    [InlineData("not json", true)]
    [InlineData("{\"dropped\":3", true)]
    [InlineData("{}", false)]
    [InlineData("{\"messages\":5,\"dropped\":\"3\",\"acks\":\"yes\"}", false)]
    public void ADamagedFile_LoadsAsAnEmptyQueue_AndOneThatIsNotJsonIsSetAside(string text, bool setAside)
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = _data.Path });
        File.WriteAllText(OfflineQueue.FilePath, text);

        var (messages, dropped, acks) = OfflineQueue.Load();

        Assert.Equal((0, 0L, false), (messages.Count, dropped, acks));
        Assert.Equal(setAside, File.Exists(OfflineQueue.FilePath + ".bad"));
        if (setAside) Assert.Equal(text, File.ReadAllText(OfflineQueue.FilePath + ".bad"));
    }

    [Fact]
    public void WhatIsSaved_LoadsBack_WithTheAcknowledgementFlag_AndAnEmptyQueueLeavesNoFile()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = _data.Path });
        OfflineQueue.Save(["{\"route\":\"event\"}", "{\"route\":\"error\"}"], 2, acks: true);
        var (messages, dropped, acks) = OfflineQueue.Load();
        Assert.Equal(["{\"route\":\"event\"}", "{\"route\":\"error\"}"], messages);
        Assert.Equal((2L, true), (dropped, acks));

        OfflineQueue.Save([], 0);
        Assert.False(File.Exists(OfflineQueue.FilePath));
        Assert.Equal((0, 0L, false), (OfflineQueue.Load().Messages.Count, OfflineQueue.Load().Dropped, OfflineQueue.Load().Acks));
    }
}
