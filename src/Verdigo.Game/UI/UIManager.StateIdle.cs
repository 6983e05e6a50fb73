using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UIManager
{
    /// <summary>Waits for the host to be ready.</summary>
    public sealed class StateIdle : MonoState<UIManager>
    {
        public override void enter()
        {
            base.enter();
            Game.OnReady += ready;
            if (Game.Singleton.Exists() && Game.Ready) ready();
        }

        public override void exit()
        {
            base.exit();
            Game.OnReady -= ready;
        }

        private void ready()
        {
            if (!exited) toState<StateActive>();
        }
    }
}
