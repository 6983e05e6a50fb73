namespace Verdigo;

public sealed partial class MainManager
{
    /// <summary>The attempt is lost for now: level 1 restarts by itself, later levels offer continue or restart.</summary>
    public sealed class StateOnHit : MonoState<MainManager>
    {
        public const float FirstLevelRestartDelay = 3f;

        public override void enter()
        {
            base.enter();
            m.raiseHit();
            if (exited) return;
            if (storedLevel == 1) Game.Singleton?.DelayedCallback(tapRestart, FirstLevelRestartDelay);
            else Game.Singleton?.DelayedCallback(showPanel, Settings.CollisionDelay);
        }

        private void showPanel()
        {
            if (!exited) UICollision.Make(tapContinue, tapRestart);
        }

        // The delayed calls and the panel outlive this state; once it is left (a forced reset) they change nothing.
        private void tapContinue()
        {
            if (!exited) toState<StateLevel>().with(LevelMode.Continue);
        }

        private void tapRestart()
        {
            if (!exited) toState<StateLevel>().with(LevelMode.Restart);
        }
    }
}
