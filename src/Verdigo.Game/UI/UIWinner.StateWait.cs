namespace Verdigo;

public sealed partial class UIWinner
{
    public sealed class StateWait : MonoState<UIWinner>
    {
        public override void enter() => later(ShowTime, () => toState<StateExit>());
    }
}
