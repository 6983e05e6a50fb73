/*
 * Holds the swing after a hit until the next level start: a restart goes through StateRestore's
 * glide, any other mode resumes StateLevel from the current position.
 */
namespace Verdigo;

public sealed partial class PlayerManager
{
    public sealed class StateHit : MonoState<PlayerManager>
    {
        public override void enter()
        {
            if (Game.Get<MainManager>() is { } main) listen<MainManager.LevelMode>(h => main.onLevel += h, h => main.onLevel -= h, level);
        }

        private void level(MainManager.LevelMode mode)
        {
            if (mode == MainManager.LevelMode.Restart) toState<StateRestore>();
            else toState<StateLevel>().with(mode);
        }
    }
}
