namespace Verdigo;

public sealed partial class MainManager
{
    /// <summary>Waits for start-up to finish.</summary>
    public sealed class StateWaiting : MonoState<MainManager>
    {
        public override void enter()
        {
            base.enter();
            Game.OnReady += ready;
            if (Game.Ready) ready();
        }

        public override void exit()
        {
            base.exit();
            Game.OnReady -= ready;
        }

        private void ready()
        {
            if (!exited) toState<StatePreLevel>();
        }
    }
}
