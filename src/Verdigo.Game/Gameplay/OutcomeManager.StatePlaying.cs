namespace Verdigo;

public sealed partial class OutcomeManager
{
    /// <summary>Watches the current run; the first contact that counts is its verdict.</summary>
    public sealed class StatePlaying : MonoState<OutcomeManager>
    {
        private PlayerManager? _player;

        public void with()
        {
            _player = Game.Get<PlayerManager>();
            if (_player is null) return;
            _player.onFinishLine += finishLine;
            _player.onObstacle += obstacle;
        }

        public override void exit()
        {
            base.exit();
            if (_player is null) return;
            _player.onFinishLine -= finishLine;
            _player.onObstacle -= obstacle;
        }

        private void finishLine(Obstacle o) => verdict(Outcome.Win);

        private void obstacle(Obstacle o) => verdict(Outcome.Loss);

        private void verdict(Outcome outcome)
        {
            // A second contact in the same raise (both handlers were subscribed when it began) finds the verdict given.
            if (exited) return;
            m.raise(outcome);
            if (!exited) toState<StateIdle>();
        }
    }
}
