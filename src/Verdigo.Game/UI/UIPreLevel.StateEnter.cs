namespace Verdigo;

public sealed partial class UIPreLevel
{
    public sealed class StateEnter : MonoState<UIPreLevel>
    {
        public override void enter()
        {
            base.enter();
            PanelSlide.In(m._levelText, m._insText, arrived);
            SoundPlayer.Play(EnterSound);
        }

        private void arrived()
        {
            if (!exited) toState<StateWait>();
        }
    }
}
