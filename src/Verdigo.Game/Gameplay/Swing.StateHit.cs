/*
 * Throws both sides of the swing about as physics bodies after a hit and holds that state until
 * the main manager raises onLevel. Entry frees the two bodies and pushes them; the event, whatever
 * its mode, leads to StateRestore. Exit makes the bodies kinematic again and starts the tweens
 * that bring them home.
 */
using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class Swing
{
    /// <summary>The sides fly apart under the physics; when the run goes on they are gathered again.</summary>
    public sealed class StateHit : MonoState<Swing>
    {
        public const float LiftForce = 300f;

        /// <summary>The sideways push is a whole number from this…</summary>
        public const int PushMin = -3;

        /// <summary>…up to, but not including, this.</summary>
        public const int PushLimit = 3;

        public const float TorqueRange = 180f;
        public const float GatherDuration = 0.25f;

        /// <summary>
        /// Looked up on each entry and kept for exit; a side without a Rigidbody stays null and is
        /// skipped.
        /// </summary>
        private Rigidbody? _rbLeft;
        private Rigidbody? _rbRight;

        public override void enter()
        {
            _rbLeft = m.leftBody.GetComponent<Rigidbody>();
            _rbRight = m.rightBody.GetComponent<Rigidbody>();
            fly(_rbLeft);
            fly(_rbRight);
            if (Game.Get<MainManager>() is { } main) listen<MainManager.LevelMode>(h => main.onLevel += h, h => main.onLevel -= h, level);
        }

        public override void exit()
        {
            // Physics must let go of the bodies before gather, or it would pull against the
            // tweens.
            if (_rbLeft is not null) _rbLeft.isKinematic = true;
            if (_rbRight is not null) _rbRight.isKinematic = true;
            if (_rbLeft is not null) _rbLeft.velocity = Vector3.Zero;
            if (_rbRight is not null) _rbRight.rotation = Quaternion.Identity;
            gather(_rbLeft);
            gather(_rbRight);
        }

        private static void fly(Rigidbody? body)
        {
            if (body is null) return;
            // A kinematic body ignores forces, so this comes before the pushes.
            body.isKinematic = false;
            body.AddForce(new Vector3(Helpers.Random(PushMin, PushLimit), LiftForce, Helpers.Random(PushMin, PushLimit)));
            body.AddTorque(new Vector3(RandomTorque(), RandomTorque(), RandomTorque()));
        }

        /// <summary>
        /// Maps 0 to 1 onto -180 to 180: 0.75 gives 0.5 * 180 = 90.
        /// </summary>
        private static float RandomTorque() => (RandomSource.value * 2f - 1f) * TorqueRange;

        private static void gather(Rigidbody? body)
        {
            if (body is null) return;
            body.transform.DOLocalMove(Vector3.Zero, GatherDuration);
            body.transform.DOLocalRotate(Vector3.Zero, GatherDuration);
        }

        private void level(MainManager.LevelMode mode) => toState<StateRestore>();
    }
}
