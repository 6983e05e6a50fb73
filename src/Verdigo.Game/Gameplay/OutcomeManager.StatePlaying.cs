namespace Verdigo;

public sealed partial class OutcomeManager
{
    /// <summary>Watches the current run; the first contact that counts is its verdict.</summary>
    public sealed class StatePlaying : MonoState<OutcomeManager>
    {
        public void with()
        {
            if (Game.Get<PlayerManager>() is not { } player) return;
            listen<Obstacle>(h => player.onFinishLine += h, h => player.onFinishLine -= h, finishLine);
            listen<Obstacle>(h => player.onObstacle += h, h => player.onObstacle -= h, obstacle);
        }

        private void finishLine(Obstacle o) => verdict(Outcome.Win);

        private void obstacle(Obstacle o) => verdict(Outcome.Loss);

        // A second contact in the same raise (both handlers were subscribed when it began) finds the verdict given:
        // the listeners no longer reach this state.
        private void verdict(Outcome outcome)
        {
            m.raise(outcome);
            if (!exited) toState<StateIdle>();
        }
    }
}
