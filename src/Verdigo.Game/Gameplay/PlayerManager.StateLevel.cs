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
        private MainManager? _main;

        public bool isInvincable => _invincable > 0;

        public void with(MainManager.LevelMode mode)
        {
            _main = Game.Get<MainManager>();
            if (_main is not null)
            {
                _main.onPostLevel += postLevel;
                _main.onHit += hit;
            }
            if (mode == MainManager.LevelMode.Continue)
            {
                _haltMotion = ContinueHalt;
                _invincable += ContinueInvincibility;
            }
        }

        public override void exit()
        {
            base.exit();
            if (_main is null) return;
            _main.onPostLevel -= postLevel;
            _main.onHit -= hit;
        }

        public override void physicsUpdate()
        {
            base.physicsUpdate();
            if (_haltMotion > 0)
            {
                _haltMotion -= Time.fixedDeltaTime;
                return;
            }
            if (m._pauseMovement || m.body is not { } rb) return;
            var d = Settings.MovementScalar * Time.fixedDeltaTime * m._speedScalar;
            rb.MovePosition(rb.position + new Vector3(0, 0, d));
        }

        public override void frameUpdate()
        {
            base.frameUpdate();
            if (_invincable > 0) _invincable = MathF.Max(0, _invincable - Time.deltaTime);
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
