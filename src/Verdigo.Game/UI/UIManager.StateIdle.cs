using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UIManager
{
    /// <summary>Waits for the host to be ready.</summary>
    public sealed class StateIdle : MonoState<UIManager>
    {
        public override void enter()
        {
            listen(h => Game.OnReady += h, h => Game.OnReady -= h, ready);
            if (Game.Singleton.Exists() && Game.Ready) ready();
        }

        private void ready() => toState<StateActive>();
    }
}
