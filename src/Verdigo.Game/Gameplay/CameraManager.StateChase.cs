using Verdigo.Engine;

namespace Verdigo;

public sealed partial class CameraManager
{
    public sealed class StateChase : MonoState<CameraManager>
    {
        public const float ShakeDuration = 0.5f;
        public const float ShakeStrength = 0.1f;
        public const int ShakeVibrato = 20;
        public const float ShakeRandomness = 90f;

        private Swing? _swing;
        private MainManager? _main;

        public void with(Swing swing)
        {
            m._swivel.localPosition = Settings.CameraOffset;
            _swing = swing;
            _main = Game.Get<MainManager>();
            if (_main is not null) _main.onHit += hit;
        }

        public override void exit()
        {
            base.exit();
            if (_main is not null) _main.onHit -= hit;
        }

        public override void frameUpdate()
        {
            base.frameUpdate();
            if (_swing.Exists()) m._container.position = _swing.transform.position;
        }

        private void hit() => m._camera.DOShakePosition(ShakeDuration, ShakeStrength, ShakeVibrato, ShakeRandomness, false, true);
    }
}
