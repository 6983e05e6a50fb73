namespace Verdigo.Engine.Tests;

/// <summary>A fresh headless engine per test, with its log captured.</summary>
public abstract class EngineFixture : IDisposable
{
    protected EngineFixture() => Host = new HeadlessHost();

    protected HeadlessHost Host { get; }

    protected void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) Host.Frame();
    }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
