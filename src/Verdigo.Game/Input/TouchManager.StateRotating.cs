using Verdigo.Engine;

namespace Verdigo;

public sealed partial class TouchManager
{
    /// <summary>The screen is held in play: the swing turns toward the held half, read afresh at every step.</summary>
    public sealed class StateRotating : MonoState<TouchManager>, IReusableState
    {
        /// <summary>Left of this fraction of the screen's width turns counter-clockwise; the middle itself turns clockwise.</summary>
        public const float Middle = 0.5f;

        public override void physicsUpdate()
        {
            base.physicsUpdate();
            if (m.currentTouch is not { } touch)
            {
                toState<StateIdle>();
                return;
            }
            var direction = touch.position.X / Screen.width < Middle ? PlayerManager.RotateDirection.CounterClockwise : PlayerManager.RotateDirection.Clockwise;
            Game.Get<PlayerManager>()?.rotate(direction);
        }
    }
}
