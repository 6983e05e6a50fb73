namespace Verdigo;

public sealed partial class UIPreLevel
{
    public sealed class StateExit : MonoState<UIPreLevel>
    {
        public override void enter()
        {
            base.enter();
            PanelSlide.Out(m._levelText, m._insText, left);
        }

        private void left()
        {
            if (!exited) m.close();
        }
    }
}
