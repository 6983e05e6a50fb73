namespace Verdigo;

/// <summary>The idle state of a manager that has nothing to do until the level flow raises <see cref="MainManager.onPreLevel"/>.</summary>
public abstract class IdleUntilPreLevel<TMachine, TNext> : MonoState<TMachine>
    where TMachine : MonoStateMachine
    where TNext : MonoState, new()
{
    public override void enter()
    {
        if (Game.Get<MainManager>() is { } main) listen(h => main.onPreLevel += h, h => main.onPreLevel -= h, () => toState<TNext>());
    }
}
