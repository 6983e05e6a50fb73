namespace Verdigo;

public sealed partial class MainManager
{
    /// <summary>The swing runs; the first verdict ends the run.</summary>
    public sealed class StateLevel : MonoState<MainManager>
    {
        public const float TutorialAfterRestart = 1.5f;

        private OutcomeManager? _outcome;

        public void with(LevelMode mode)
        {
            if (mode == LevelMode.Restart)
            {
                SoundPlayer.Play(RewindSound);
                if (storedLevel == 1 && !editing) Game.Singleton?.DelayedCallback(() => new Tutorial1(), TutorialAfterRestart);
            }
            else if (storedLevel == 1 && !editing)
            {
                _ = new Tutorial1();
            }
            m.raiseLevel(mode);
            _outcome = Game.Get<OutcomeManager>();
            if (_outcome is not null && !exited) _outcome.onOutcome += outcome;
        }

        public override void exit()
        {
            base.exit();
            if (_outcome is not null) _outcome.onOutcome -= outcome;
        }

        private void outcome(OutcomeManager.Outcome verdict)
        {
            if (verdict == OutcomeManager.Outcome.Loss) toState<StateOnHit>();
            else toState<StatePostLevel>();
        }
    }
}
