namespace Verdigo;

public sealed partial class TouchManager
{
    /// <summary>An obstacle is pressed in the editor; moving far enough starts dragging it.</summary>
    public sealed class StatePressObstacle : MonoState<TouchManager>
    {
        private Obstacle _obstacle = null!;

        public void with(Obstacle obstacle)
        {
            m.setLastPress(obstacle);
            _obstacle = obstacle;
        }

        public override void frameUpdate()
        {
            base.frameUpdate();
            if (m.currentTouch is not { } touch)
            {
                toState<StateIdle>();
                return;
            }
            if (touch.delta.Length() >= DragStartPixels) toState<StateDragObstacle>().with(_obstacle);
        }
    }
}
