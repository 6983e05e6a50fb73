namespace Verdigo;

/// <summary>
/// A tutorial script: steps that run one after another, each starting when the one before reports that it is
/// done. The queue lives only as long as a running step or an event subscription refers to it.
/// </summary>
public class TutorialQueue : Queue<ITutorialStep>
{
    private Action? _callback;

    /// <summary>Set once the queue has run out of steps; keeps the callback and <see cref="done"/> to one call each.</summary>
    private bool _finished;

    public void addStep(ITutorialStep step) => Enqueue(step);

    /// <summary>Stores the callback for when the steps run out and starts the first step.</summary>
    public void play(Action? callback)
    {
        _callback = callback;
        _finished = false;
        nextStep();
    }

    /// <summary>Runs the next step, or finishes when none is left.</summary>
    public void nextStep()
    {
        if (TryDequeue(out var step))
        {
            step.play(nextStep);
            return;
        }
        finish();
    }

    /// <summary>
    /// Drops every step still waiting. The running step is not stopped: when it ends it finds the queue empty.
    /// With <paramref name="sendCallback"/> the callback is called now, and not again when that step ends.
    /// </summary>
    public void terminate(bool sendCallback)
    {
        Clear();
        if (sendCallback) finish();
    }

    /// <summary>Called once, after the queue's callback, when the queue has run out of steps.</summary>
    public virtual void done()
    {
    }

    private void finish()
    {
        if (_finished) return;
        _finished = true;
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
        done();
    }
}
