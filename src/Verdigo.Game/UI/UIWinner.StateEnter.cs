namespace Verdigo;

public sealed partial class UIWinner
{
    public sealed class StateEnter : MonoState<UIWinner>
    {
        public override void enter()
        {
            base.enter();
            PanelSlide.In(m._levelText, m._insText, arrived);
        }

        private void arrived()
        {
            if (!exited) toState<StateWait>();
        }
    }
}
