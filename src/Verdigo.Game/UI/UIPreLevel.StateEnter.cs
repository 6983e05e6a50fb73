namespace Verdigo;

public sealed partial class UIPreLevel
{
    public sealed class StateEnter : MonoState<UIPreLevel>
    {
        public override void enter()
        {
            PanelSlide.In(m._levelText, m._insText, m._band, whileCurrent(() => toState<StateWait>()));
            SoundPlayer.Play(EnterSound);
        }
    }
}
