using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The pattern of the gameplay managers: a machine that starts in its idle state and goes back to it whenever the
/// level flow raises <see cref="MainManager.onReset"/>. A manager with more to tear down overrides <see cref="reset"/>.
/// </summary>
public abstract class ResettingMachine<TIdle> : MonoStateMachine where TIdle : MonoState, new()
{
    private MainManager? _main;

    protected override void Awake()
    {
        base.Awake();
        toState<TIdle>();
        _main = Game.Get<MainManager>();
        if (_main is not null) _main.onReset += reset;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_main is not null) _main.onReset -= reset;
    }

    /// <summary>Back to idle for the next attempt.</summary>
    protected virtual void reset() => toState<TIdle>();
}
