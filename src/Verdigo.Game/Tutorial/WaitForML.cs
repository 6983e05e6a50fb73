namespace Verdigo;

/// <summary>Waits until a progress rule of the store is met, listening to the rule's progress events.</summary>
public sealed class WaitForML : ITutorialStep
{
    private readonly TabuloML _ml;
    private Action? _callback;

    public WaitForML(TabuloML ml) => _ml = ml;

    public void play(Action callback)
    {
        if (_ml.canAfford())
        {
            callback();
            return;
        }
        _callback = callback;
        _ml.activateEvents(0f);
        _ml.onProgress += progressed;
    }

    private void progressed(TabuloML _)
    {
        if (_callback is null || !_ml.canAfford()) return;
        // One store change can reach the rule through several of its leaves within one raise: the first that
        // finds the rule met ends the step, the others find nothing left to do.
        var callback = _callback;
        _callback = null;
        _ml.onProgress -= progressed;
        _ml.dispose();
        callback();
    }
}
