/*
 * Checks the game host's lookup of components, its two ways of deferring a callback, and the
 * OnReady event. xUnit creates a new instance of this class for each test, so each starts with a
 * fresh headless scene at frame 0 and disposes it afterwards. Deferred work runs only when a test
 * advances the host, which lets it assert both before and after a callback is due.
 */
using Verdigo.Engine;

namespace Verdigo.Tests.Frame;

[Collection("Game")]
public sealed class GameHostTests : IDisposable
{
    private readonly HeadlessHost _host = GameScene.Headless();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Host_ExistsAtOnce_AndFindsItsSiblings()
    {
        Assert.NotNull(Game.Singleton);
        Assert.Same(Game.Singleton, Game.Get<Game>());
        Assert.Null(Game.Get<RoutineManager>());
        Assert.False(Game.Ready);
    }

    [Fact]
    public void WaitOneFrame_RunsOnlyWhatWasQueuedWhenTheFrameBegan()
    {
        var game = Game.Singleton!;
        var ran = new List<string>();
        game.WaitOneFrame(() =>
        {
            ran.Add("first@" + Time.frameCount);
            // Queued while frame 1 is running its callbacks, this must wait for frame 2; running
            // it at once would let a callback that requeues itself hold up the frame for good.
            game.WaitOneFrame(() => ran.Add("requeued@" + Time.frameCount));
        });
        // A null callback is accepted and must not disturb the one queued before it.
        game.WaitOneFrame(null);
        _host.Frame();
        Assert.Equal(["first@1"], ran);
        _host.Frame();
        Assert.Equal(["first@1", "requeued@2"], ran);
    }

    [Fact]
    public void WaitOneFrame_AcceptsPostsFromOtherThreads()
    {
        var game = Game.Singleton!;
        var count = 0;
        // Only the posting is parallel. The unsynchronised count++ still reaches 200 because the
        // callbacks themselves run one after another inside Frame.
        Parallel.For(0, 200, _ => game.WaitOneFrame(() => count++));
        _host.Frame();
        Assert.Equal(200, count);
    }

    [Fact]
    public void AThrowingCallback_DoesNotHoldBackTheRest()
    {
        var game = Game.Singleton!;
        var ran = false;
        game.WaitOneFrame(() => throw new InvalidOperationException("bad callback"));
        game.WaitOneFrame(() => ran = true);
        _host.Frame();
        Assert.True(ran);
        Assert.Contains(_host.Logs, l => l.type == LogType.Exception && l.message.Contains("bad callback"));
    }

    [Fact]
    public void DelayedCallback_RunsOnceEach_NeverInsideTheCall_AndOutlivesItsScheduler()
    {
        var game = Game.Singleton!;
        var count = 0;
        void Callback() => count++;
        game.DelayedCallback(Callback, 0.5f);
        // The same delegate is scheduled twice on purpose: each call counts separately, so the
        // total must be 2.
        game.DelayedCallback(Callback, 0.5f);
        var zero = false;
        game.DelayedCallback(() => zero = true, 0f);
        Assert.False(zero, "a zero delay still returns before the callback runs");

        // The scheduling component goes away; the callbacks stay.
        SceneObject.Destroy(game.sceneObject);
        _host.Frame();
        Assert.True(zero);
        // One frame (about 0.017 s) plus 0.45 s stays below the 0.5 s delay; the next 0.1 s passes
        // it.
        _host.Step(0.45);
        Assert.Equal(0, count);
        _host.Step(0.1);
        Assert.Equal(2, count);
        _host.Step(1);
        Assert.Equal(2, count);
        Assert.NotNull(Scene.Find("RoutineManager"));
    }

    [Fact]
    public void DelayedCallback_WithNull_LogsAndSchedulesNothing()
    {
        Game.Singleton!.DelayedCallback(null, 1f);
        Assert.Contains("Trying to schedule a null callback!", _host.Messages(LogType.Error));
    }

    [Fact]
    public void OnReady_ReachesEarlyAndLateSubscribersOnce()
    {
        var early = 0;
        Game.OnReady += () => early++;
        // A first start outside the prompt region accepts the terms implicitly and gives the gateway 4 s.
        _host.Step(4.5);
        Assert.Equal(1, early);
        Assert.True(Game.Ready);
        Assert.Equal(1, _host.Messages(LogType.Log).Count(m => m == "Bootstrap Complete"));

        // The waiting pattern: subscribe, then check Ready.
        var late = 0;
        void Handler() => late++;
        Game.OnReady += Handler;
        // OnReady is not raised again for a late subscriber, so this direct call is the one that
        // counts; the 3 s that follow prove no second one arrives.
        if (Game.Ready) Handler();
        _host.Step(3);
        Assert.Equal(1, late);
        Assert.Equal(1, early);
    }
}
