namespace Verdigo;

public sealed partial class UIWinner
{
    public sealed class StateWait : MonoState<UIWinner>
    {
        public override void enter()
        {
            m.countReward();
            later(ShowTime, () => toState<StateExit>());
        }
    }
}
