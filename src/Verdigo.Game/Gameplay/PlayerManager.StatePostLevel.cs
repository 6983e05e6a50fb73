/*
 * Fires the swing's confetti after a win; without a swing, nothing happens.
 */
namespace Verdigo;

public sealed partial class PlayerManager
{
    public sealed class StatePostLevel : MonoState<PlayerManager>
    {
        public override void enter()
        {
            m.swing?.fireConfetti();
        }
    }
}
