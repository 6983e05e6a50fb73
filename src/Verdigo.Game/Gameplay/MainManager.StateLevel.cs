namespace Verdigo;

public sealed partial class MainManager
{
    /// <summary>The swing runs; the first verdict ends the run.</summary>
    public sealed class StateLevel : MonoState<MainManager>
    {
        public const float TutorialAfterRestart = 1.5f;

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
            // A handler of the raise may have moved the flow on already; then this listens to nothing.
            if (Game.Get<OutcomeManager>() is { } verdicts) listen<OutcomeManager.Outcome>(h => verdicts.onOutcome += h, h => verdicts.onOutcome -= h, outcome);
        }

        private void outcome(OutcomeManager.Outcome verdict)
        {
            if (verdict == OutcomeManager.Outcome.Loss) toState<StateOnHit>();
            else toState<StatePostLevel>();
        }
    }
}
