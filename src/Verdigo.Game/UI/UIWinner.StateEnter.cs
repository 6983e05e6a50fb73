namespace Verdigo;

public sealed partial class UIWinner
{
    public sealed class StateEnter : MonoState<UIWinner>
    {
        public override void enter() => PanelSlide.In(m._levelText, m._insText, m._band, whileCurrent(() => toState<StateWait>()));
    }
}
