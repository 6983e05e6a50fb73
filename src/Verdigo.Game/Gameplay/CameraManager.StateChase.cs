/*
 * Moves the camera rig with a swing handed over through with, which has to follow the transition
 * because enter receives no swing.
 */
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

        public void with(Swing swing)
        {
            m._swivel.localPosition = Settings.CameraOffset;
            _swing = swing;
            // The subscription ends with the state; without a MainManager the chase still runs,
            // only without the shake.
            if (Game.Get<MainManager>() is { } main) listen(h => main.onHit += h, h => main.onHit -= h, hit);
        }

        public override void frameUpdate()
        {
            // Only the position is copied; while no swing exists the rig stays where it last was.
            if (_swing.Exists()) m._container.position = _swing.transform.position;
        }

        private void hit() => m._camera.DOShakePosition(ShakeDuration, ShakeStrength, ShakeVibrato, ShakeRandomness, false, true);
    }
}
