using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class TouchManager
{
    /// <summary>A press on open ground in the editor pans the view along the course.</summary>
    public sealed class StateDragCourse : MonoState<TouchManager>
    {
        public override void frameUpdate()
        {
            base.frameUpdate();
            if (m.currentTouch is not { } touch)
            {
                toState<StateIdle>();
                return;
            }
            if (CameraFinder.Main is not { } cam) return;
            var now = groundPoint(touch.position);
            var before = groundPoint(touch.previousPosition);
            var t = cam.transform;
            t.position += new Vector3(0, 0, before.Z - now.Z);
        }
    }
}
