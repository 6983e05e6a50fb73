namespace Verdigo;

public sealed partial class MainManager
{
    /// <summary>Tears the attempt down and prepares the next one at once.</summary>
    public sealed class StateReset : MonoState<MainManager>
    {
        public override void enter()
        {
            m.raiseReset();
            toState<StatePreLevel>();
        }
    }
}
