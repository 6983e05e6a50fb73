namespace Verdigo;

public sealed partial class UIWinner
{
    public sealed class StateExit : MonoState<UIWinner>
    {
        public override void enter()
        {
            base.enter();
            PanelSlide.Out(m._levelText, m._insText, left);
        }

        private void left()
        {
            if (!exited) m.afterSlide();
        }
    }
}
