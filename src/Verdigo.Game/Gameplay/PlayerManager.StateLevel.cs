using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class PlayerManager
{
    public sealed class StateLevel : MonoState<PlayerManager>
    {
        /// <summary>After a continue the swing stands still this long…</summary>
        public const float ContinueHalt = 2f;

        /// <summary>…and ignores obstacles this long, both from the moment it runs again.</summary>
        public const float ContinueInvincibility = 4f;

        internal float _invincable;
        internal float _totalRotation;
        internal float _haltMotion;

        public bool isInvincable => _invincable > 0;

        public void with(MainManager.LevelMode mode)
        {
            if (Game.Get<MainManager>() is { } main)
            {
                listen(h => main.onPostLevel += h, h => main.onPostLevel -= h, postLevel);
                listen(h => main.onHit += h, h => main.onHit -= h, hit);
            }
            if (mode == MainManager.LevelMode.Continue)
            {
                _haltMotion = ContinueHalt;
                _invincable += ContinueInvincibility;
            }
        }

        public override void physicsUpdate()
        {
            if (_haltMotion > 0)
            {
                _haltMotion -= Time.fixedDeltaTime;
                return;
            }
            if (m._pauseMovement || m.body is not { } rb) return;
            var d = Settings.MovementScalar * Time.fixedDeltaTime * m._speedScalar;
            rb.MovePosition(rb.position + new Vector3(0, 0, d));
        }

        /// <summary>While invincible the swing blinks: shown and hidden by turns, this long each.</summary>
        public const float BlinkHalfPeriod = 0.1f;

        public override void frameUpdate()
        {
            if (_invincable <= 0) return;
            _invincable = MathF.Max(0, _invincable - Time.deltaTime);
            // So that a swing that passes through walls looks as it is: out of play until the blinking stops.
            m.swing?.setVisible(_invincable <= 0 || (int)(_invincable / BlinkHalfPeriod) % 2 == 1);
        }

        public override void exit()
        {
            base.exit();
            if (_invincable > 0) m.swing?.setVisible(true);
        }

        internal void rotate(RotateDirection direction)
        {
            var a = m._rotationScalar * Time.fixedDeltaTime * Settings.RotationScalar;
            if (direction == RotateDirection.CounterClockwise) a = -a;
            _totalRotation += MathF.Abs(a);
            if (m._pauseRotation || m.body is not { } rb) return;
            var euler = EulerMath.ToEuler(rb.rotation);
            euler.Y += a;
            rb.MoveRotation(EulerMath.FromEuler(euler));
        }

        private void postLevel() => toState<StatePostLevel>();

        private void hit() => toState<StateHit>();
    }
}
