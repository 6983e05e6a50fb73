using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class TouchManager
{
    /// <summary>An obstacle follows the finger over the ground; dropped far off the side, it is deleted.</summary>
    public sealed class StateDragObstacle : MonoState<TouchManager>
    {
        private Obstacle _obstacle = null!;
        private Vector3 _offset;

        public void with(Obstacle obstacle)
        {
            _obstacle = obstacle;
            var position = m.currentTouch?.position ?? Vector2.Zero;
            _offset = groundPoint(position) - obstacle.transform.position;
        }

        public override void frameUpdate()
        {
            base.frameUpdate();
            if (!_obstacle.Exists())
            {
                toState<StateIdle>();
                return;
            }
            if (m.currentTouch is not { } touch)
            {
                if (MathF.Abs(_obstacle.transform.position.X) >= DisposeDistance) _obstacle.dispose();
                toState<StateIdle>();
                return;
            }
            var position = LevelFile.Within(groundPoint(touch.position) - _offset, LevelFile.MaxCoordinate);
            _obstacle.transform.position = position;
            if (_obstacle.definition.typeId == Obstacle.FinishLineId) Game.Get<LevelManager>()?.setEndDistance(position.Z);
        }
    }
}
