using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class TouchManager
{
    public sealed class StateIdle : MonoState<TouchManager>, IReusableState
    {
        public override void frameUpdate()
        {
            base.frameUpdate();
            if (IsPointerOverUI) return;
            if (m.currentTouch is not null)
            {
                if (editingCourse)
                {
                    foreach (var hit in m.raycastAll())
                    {
                        if (hit.collider?.GetComponentInParent<Obstacle>() is { } obstacle)
                        {
                            toState<StatePressObstacle>().with(obstacle);
                            return;
                        }
                    }
                    toState<StateDragCourse>();
                    return;
                }
                toState<StateRotating>();
            }
            zoom();
        }

        private void zoom()
        {
            var amount = m.zoomSpeed;
            if (amount == 0 || m.lastPress is not { } obstacle) return;
            var t = obstacle.transform;
            var mode = Game.Get<LevelEditorManager>()?.manipulationMode ?? LevelEditorManager.ManipulationMode.Rotate;
            if (mode == LevelEditorManager.ManipulationMode.Scale)
            {
                // Within what a level file holds, so that the obstacle survives its save.
                t.localScale = LevelFile.Within(t.localScale + new Vector3(amount), LevelFile.MaxScale);
            }
            else
            {
                var euler = t.localEulerAngles;
                euler.Y += amount * ZoomRotateDegrees;
                t.localEulerAngles = euler;
            }
        }
    }
}
