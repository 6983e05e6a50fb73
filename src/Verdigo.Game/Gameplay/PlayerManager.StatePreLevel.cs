/*
 * Creates the swing, stores it before announcing it through onCreated, then passes the level
 * start's mode to StateLevel.
 */
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class PlayerManager
{
    public sealed class StatePreLevel : MonoState<PlayerManager>
    {
        public override void enter()
        {
            var obj = Helpers.Create(SwingTemplate);
            m._swing = obj?.GetComponent<Swing>();
            if (m._swing is not null) m.raiseCreated(m._swing);
            else Log.Error("The swing template " + SwingTemplate + " has no Swing at its root");
            // Listens even without a swing; StateLevel then runs but moves and turns nothing.
            if (Game.Get<MainManager>() is { } main) listen<MainManager.LevelMode>(h => main.onLevel += h, h => main.onLevel -= h, level);
        }

        private void level(MainManager.LevelMode mode) => toState<StateLevel>().with(mode);
    }
}
