/*
 * Rests without shaking the art until the main manager raises onLevel, whatever its mode, then
 * moves to StateRunning.
 */
namespace Verdigo;

public sealed partial class Swing
{
    public sealed class StateIdle : MonoState<Swing>
    {
        public override void enter()
        {
            if (Game.Get<MainManager>() is { } main) listen<MainManager.LevelMode>(h => main.onLevel += h, h => main.onLevel -= h, level);
        }

        private void level(MainManager.LevelMode mode) => toState<StateRunning>();
    }
}
