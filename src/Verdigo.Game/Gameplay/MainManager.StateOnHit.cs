namespace Verdigo;

public sealed partial class MainManager
{
    /// <summary>The attempt is lost for now: level 1 restarts by itself, later levels offer continue or restart.</summary>
    public sealed class StateOnHit : MonoState<MainManager>
    {
        public const float FirstLevelRestartDelay = 3f;

        public override void enter()
        {
            m.raiseHit();
            if (storedLevel == 1) later(FirstLevelRestartDelay, tapRestart);
            else later(Settings.CollisionDelay, showPanel);
        }

        // The panel outlives this state; once it is left (a forced reset) its buttons change nothing.
        private void showPanel() => UICollision.Make(whileCurrent(tapContinue), whileCurrent(tapRestart));

        private void tapContinue() => toState<StateLevel>().with(LevelMode.Continue);

        private void tapRestart() => toState<StateLevel>().with(LevelMode.Restart);
    }
}
