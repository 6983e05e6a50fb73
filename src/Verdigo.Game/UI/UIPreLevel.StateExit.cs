namespace Verdigo;

public sealed partial class UIPreLevel
{
    public sealed class StateExit : MonoState<UIPreLevel>
    {
        public override void enter() => PanelSlide.Out(m._levelText, m._insText, m._band, whileCurrent(m.close));
    }
}
