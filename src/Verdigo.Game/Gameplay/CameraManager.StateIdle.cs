/*
 * Waits for the player manager to create a swing, then starts a chase and passes that swing on.
 */
namespace Verdigo;

public sealed partial class CameraManager
{
    public sealed class StateIdle : MonoState<CameraManager>
    {
        public override void enter()
        {
            if (Game.Get<PlayerManager>() is { } player) listen<Swing>(h => player.onCreated += h, h => player.onCreated -= h, created);
        }

        /// <summary>
        /// Leaving this state removes the handler, so a later swing is not handled here.
        /// </summary>
        private void created(Swing swing) => toState<StateChase>().with(swing);
    }
}
