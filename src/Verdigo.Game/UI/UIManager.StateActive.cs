using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UIManager
{
    /// <summary>Holds the HUD it made on entry; in the authoring environment the back-quote key shows and hides the console.</summary>
    public sealed class StateActive : MonoState<UIManager>
    {
        private UIMain? _ui;

        public UIMain? ui => _ui;

        public override void enter()
        {
            base.enter();
            _ui = UIMain.Make();
        }

        public override void frameUpdate()
        {
            if (Platform.authoring && Input.GetKeyDown(Key.BackQuote)) UIConsole.Toggle();
        }
    }
}
