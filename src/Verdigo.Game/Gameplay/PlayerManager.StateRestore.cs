using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class PlayerManager
{
    /// <summary>The swing glides back to the start line, facing forward; contacts are ignored on the way.</summary>
    public sealed class StateRestore : MonoState<PlayerManager>
    {
        public const float GlideDuration = 1f;

        private Tween? _move;
        private Tween? _turn;

        public override void enter()
        {
            if (m.body is not { } rb)
            {
                arrived();
                return;
            }
            _turn = Tweens.To(() => rb.rotation, q => rb.rotation = q, Quaternion.Identity, GlideDuration).SetTarget(rb);
            _move = Tweens.To(() => rb.position, p => rb.position = p, Vector3.Zero, GlideDuration).SetTarget(rb).OnComplete(whileCurrent(arrived));
        }

        public override void exit()
        {
            // Left early (a reset): the glide must not finish into a state that is gone.
            _move?.Kill();
            _turn?.Kill();
        }

        private void arrived()
        {
            // Both glides end together; the swing stands exactly at the start before it runs again.
            if (m.body is { } rb)
            {
                rb.position = Vector3.Zero;
                rb.rotation = Quaternion.Identity;
            }
            toState<StateLevel>().with(MainManager.LevelMode.Restart);
            Game.Get<ObstacleManager>()?.resetMotions();
        }
    }
}
