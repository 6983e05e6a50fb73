namespace Verdigo.Engine.Tests.Tweening;

/// <summary>
/// Base of the tween and effect tests: the headless engine at 60 frames a second, runs measured in seconds,
/// and the Exception lines the frames log, so that an error the loop swallows still fails a test.
/// </summary>
public abstract class TweenFixture : EngineFixture
{
    protected const double FrameTime = 1 / 60.0;

    protected IEnumerable<string> Exceptions => Host.Messages(LogType.Exception);

    /// <summary>Runs whole frames covering <paramref name="seconds"/> of game time.</summary>
    protected void Run(double seconds) => Run(seconds, static () => { });

    /// <summary>Runs frames, calling <paramref name="sample"/> after each.</summary>
    protected void Run(double seconds, Action sample)
    {
        var frames = (int)Math.Round(seconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            Frame();
            sample();
        }
    }
}
