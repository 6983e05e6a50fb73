namespace Verdigo;

public sealed partial class MainManager
{
    /// <summary>Waits for start-up to finish.</summary>
    public sealed class StateWaiting : MonoState<MainManager>
    {
        public override void enter()
        {
            listen(h => Game.OnReady += h, h => Game.OnReady -= h, ready);
            if (Game.Ready) ready();
        }

        private void ready() => toState<StatePreLevel>();
    }
}
