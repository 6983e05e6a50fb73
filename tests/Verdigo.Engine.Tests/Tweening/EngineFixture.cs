namespace Verdigo.Engine.Tests.Tweening;

/// <summary>
/// Base of the tween and effect tests: a fresh engine (objects, tweens, seeds, time) per test, 60 frames a
/// second, and the Exception lines the frames log, so that an error swallowed by the loop still fails a test.
/// </summary>
public abstract class EngineFixture : IDisposable
{
    protected const double FrameTime = 1 / 60.0;

    private readonly Log.MessageHandler _handler;

    protected EngineFixture()
    {
        Runtime.Reset();
        Time.Reset(new ManualClock(new DateTime(2024, 1, 1)));
        _handler = (condition, _, type) =>
        {
            if (type == LogType.Exception) Exceptions.Add(condition);
        };
        Log.messageReceived += _handler;
    }

    protected List<string> Exceptions { get; } = new();

    /// <summary>Runs whole frames covering <paramref name="seconds"/> of game time.</summary>
    protected static void Run(double seconds)
    {
        var frames = (int)Math.Round(seconds / FrameTime);
        for (var i = 0; i < frames; i++) Runtime.Frame(FrameTime);
    }

    /// <summary>Runs frames, calling <paramref name="sample"/> after each.</summary>
    protected static void Run(double seconds, Action sample)
    {
        var frames = (int)Math.Round(seconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            Runtime.Frame(FrameTime);
            sample();
        }
    }

    public void Dispose()
    {
        Log.messageReceived -= _handler;
        Runtime.Reset();
        GC.SuppressFinalize(this);
    }
}
