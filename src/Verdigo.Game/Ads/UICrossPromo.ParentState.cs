namespace Verdigo;

public sealed partial class UICrossPromo
{
    /// <summary>The base of the panel's states: <see cref="_m"/> is the panel.</summary>
    public abstract class ParentState : MonoState<UICrossPromo>
    {
        protected UICrossPromo _m => m;
    }
}
