namespace Verdigo;

public sealed partial class UIManager
{
    /// <summary>Holds the HUD it made on entry.</summary>
    public sealed class StateActive : MonoState<UIManager>
    {
        private UIMain? _ui;

        public UIMain? ui => _ui;

        public override void enter()
        {
            base.enter();
            _ui = UIMain.Make();
        }
    }
}
