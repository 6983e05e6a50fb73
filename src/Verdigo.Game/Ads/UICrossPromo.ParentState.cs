namespace Verdigo;

public sealed partial class UICrossPromo
{
    /// <summary>The states' common base: <see cref="_m"/> is the panel.</summary>
    public abstract class ParentState : MonoState
    {
        protected UICrossPromo _m = null!;

        public override void enter()
        {
            base.enter();
            _m = machine<UICrossPromo>()!;
        }
    }
}
