using Verdigo.Engine;

namespace Verdigo.Tests.Tutorial;

[Collection("Game")]
public sealed class TutorialQueueTests : IDisposable
{
    private readonly HeadlessHost _host = HostOnly.Headless();
    private readonly StepRecorder _log = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Counts the calls of the hook the queue leaves to its subclasses.</summary>
    private sealed class CountingQueue : TutorialQueue
    {
        public int doneCalls;

        public override void done() => doneCalls++;
    }

    [Fact]
    public void AnEmptyQueue_CallsItsCallbackTheMomentItIsPlayed()
    {
        var queue = new CountingQueue();
        queue.play(_log.Callback("callback"));
        Assert.Equal(["callback"], _log.ran);
        Assert.Equal(1, queue.doneCalls);
    }

    [Fact]
    public void Steps_RunInOrder_ActingStepsInOneCall_AndTheCallbackComesOnceAfterTheLast()
    {
        var queue = new CountingQueue();
        queue.addStep(_log.Act("a"));
        queue.addStep(_log.Act("b"));
        queue.addStep(new Sleep(0.5f));
        queue.addStep(_log.Act("c"));
        queue.play(_log.Callback("callback"));
        Assert.Equal(["a", "b"], _log.ran);

        _host.Step(0.45);
        Assert.Equal(["a", "b"], _log.ran);
        _host.Step(0.1);
        Assert.Equal(["a", "b", "c", "callback"], _log.ran);
        Assert.Equal(1, queue.doneCalls);

        // Nothing is left to run, and the finished queue says so only once.
        queue.nextStep();
        _host.Step(1);
        Assert.Equal(["a", "b", "c", "callback"], _log.ran);
        Assert.Equal(1, queue.doneCalls);
    }

    [Fact]
    public void Terminate_WithoutCallback_LetsTheRunningStepFinish_ThenCallsTheCallbackOnce_AndDropsTheRest()
    {
        var queue = new CountingQueue();
        queue.addStep(new Sleep(1f));
        queue.addStep(_log.Act("after sleep"));
        queue.play(_log.Callback("callback"));
        _host.Step(0.5);

        queue.terminate(false);
        Assert.Empty(_log.ran);
        Assert.Empty(queue);
        _host.Step(0.6);
        Assert.Equal(["callback"], _log.ran);
        Assert.Equal(1, queue.doneCalls);
    }

    [Fact]
    public void Terminate_WithCallback_CallsItNow_AndNotAgainWhenTheRunningStepFinishes()
    {
        var queue = new CountingQueue();
        queue.addStep(new Sleep(1f));
        queue.addStep(_log.Act("after sleep"));
        queue.play(_log.Callback("callback"));
        _host.Step(0.5);

        queue.terminate(true);
        Assert.Equal(["callback"], _log.ran);
        _host.Step(1);
        Assert.Equal(["callback"], _log.ran);
        Assert.Equal(1, queue.doneCalls);
    }

    [Fact]
    public void Terminate_FromInsideAStep_StopsTheChainAfterIt()
    {
        var queue = new TutorialQueue();
        queue.addStep(_log.Act("first"));
        queue.addStep(new CallStaticMethod(() => queue.terminate(false)));
        queue.addStep(_log.Act("dropped"));
        queue.play(_log.Callback("callback"));
        Assert.Equal(["first", "callback"], _log.ran);
    }
}
