namespace Verdigo;

public sealed partial class UIWinner
{
    public sealed class StateWait : MonoState<UIWinner>
    {
        public override void enter()
        {
            base.enter();
            Game.Singleton?.DelayedCallback(timeUp, ShowTime);
        }

        private void timeUp()
        {
            if (!exited) toState<StateExit>();
        }
    }
}
