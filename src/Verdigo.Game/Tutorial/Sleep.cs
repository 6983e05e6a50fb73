namespace Verdigo;

/// <summary>Waits a fixed time of game time.</summary>
public sealed class Sleep : ITutorialStep
{
    private readonly float _duration;

    public Sleep(float duration) => _duration = duration;

    public void play(Action callback) => Game.Singleton?.DelayedCallback(callback, _duration);
}
