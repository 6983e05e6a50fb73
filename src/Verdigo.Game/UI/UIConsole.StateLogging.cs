using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UIConsole
{
    /// <summary>Listens to the engine log for as long as the console exists.</summary>
    public sealed class StateLogging : MonoState<UIConsole>
    {
        public override void enter()
        {
            base.enter();
            Log.messageReceived += m.onMessage;
        }

        /// <summary>The console leaves this state only when it is destroyed: it stops listening then.</summary>
        public override void exit()
        {
            Log.messageReceived -= m.onMessage;
            base.exit();
        }
    }
}
