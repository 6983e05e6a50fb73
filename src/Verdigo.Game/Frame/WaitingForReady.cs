using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// A state that waits for start-up to finish (<see cref="Game.OnReady"/>) and then moves on to TNext. Entered after
/// start-up, it moves on at once; either way it moves on once.
/// </summary>
public abstract class WaitingForReady<TMachine, TNext> : MonoState<TMachine>
    where TMachine : MonoStateMachine
    where TNext : MonoState, new()
{
    public override void enter()
    {
        listen(h => Game.OnReady += h, h => Game.OnReady -= h, () => toState<TNext>());
        if (Game.Singleton.Exists() && Game.Ready) toState<TNext>();
    }
}
