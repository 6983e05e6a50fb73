namespace Verdigo;

public sealed partial class MainManager
{
    /// <summary>No level file for the stored level: the end-of-content panel, for good.</summary>
    public sealed class StateEndOfContent : MonoState<MainManager>
    {
        public override void enter()
        {
            UIEndOfContent.Make();
        }
    }
}
