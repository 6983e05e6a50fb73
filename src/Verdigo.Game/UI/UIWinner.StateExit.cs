namespace Verdigo;

public sealed partial class UIWinner
{
    public sealed class StateExit : MonoState<UIWinner>
    {
        public override void enter() => PanelSlide.Out(m._levelText, m._insText, m._band, whileCurrent(m.afterSlide));
    }
}
