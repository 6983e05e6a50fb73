/*
 * Shakes the art containers of both sides from entry to exit, and moves the swing to StateHit when
 * the main manager raises onHit.
 */
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class Swing
{
    /// <summary>The art of both sides trembles while the swing runs: a position shake, then a rotation shake, over and over.</summary>
    public sealed class StateRunning : MonoState<Swing>
    {
        public const float ShakeDuration = 0.25f;
        public const float PositionStrength = 0.1f;
        public const float RotationStrength = 10f;
        public const int Vibrato = 10;
        public const float Randomness = 90f;

        private Sequence? _left;
        private Sequence? _right;

        public override void enter()
        {
            _left = shake(m._leftContainer);
            _right = shake(m._rightContainer);
            if (Game.Get<MainManager>() is { } main) listen(h => main.onHit += h, h => main.onHit -= h, hit);
        }

        public override void exit()
        {
            // The sequences loop without end, so they would go on shaking the containers in later
            // states unless killed here.
            _left?.Kill();
            _right?.Kill();
        }

        /// <summary>
        /// One pass lasts 0.5 seconds, 0.25 for each shake. Only the container moves; the side body
        /// above it, which carries the colliders, keeps still.
        /// </summary>
        private static Sequence shake(Transform container) =>
            Tweens.Sequence()
                .Append(container.DOShakePosition(ShakeDuration, PositionStrength, Vibrato, Randomness, false, false))
                .Append(container.DOShakeRotation(ShakeDuration, RotationStrength, Vibrato, Randomness, false))
                .SetLoops(-1, LoopType.Restart);

        private void hit() => toState<StateHit>();
    }
}
