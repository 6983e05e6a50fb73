using Verdigo.Engine;

namespace Verdigo;

public sealed partial class PlayerManager
{
    public sealed class StatePreLevel : MonoState<PlayerManager>
    {
        private MainManager? _main;

        public override void enter()
        {
            base.enter();
            var obj = Helpers.Create(SwingTemplate);
            m._swing = obj?.GetComponent<Swing>();
            if (m._swing is not null) m.raiseCreated(m._swing);
            else Log.Error("The swing template " + SwingTemplate + " has no Swing at its root");
            _main = Game.Get<MainManager>();
            if (_main is not null) _main.onLevel += level;
        }

        public override void exit()
        {
            base.exit();
            if (_main is not null) _main.onLevel -= level;
        }

        private void level(MainManager.LevelMode mode) => toState<StateLevel>().with(mode);
    }
}
