/*
 * Waits between runs: a newly created swing or a level start, which also covers continue and
 * restart, leads to StatePlaying, whose with() subscribes to the contacts that decide the verdict.
 */
namespace Verdigo;

public sealed partial class OutcomeManager
{
    public sealed class StateIdle : MonoState<OutcomeManager>
    {
        public override void enter()
        {
            if (Game.Get<PlayerManager>() is { } player) listen<Swing>(h => player.onCreated += h, h => player.onCreated -= h, created);
            if (Game.Get<MainManager>() is { } main) listen<MainManager.LevelMode>(h => main.onLevel += h, h => main.onLevel -= h, level);
        }

        private void created(Swing swing) => toState<StatePlaying>().with();

        private void level(MainManager.LevelMode mode) => toState<StatePlaying>().with();
    }
}
