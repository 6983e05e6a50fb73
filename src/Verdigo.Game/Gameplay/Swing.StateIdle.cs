namespace Verdigo;

public sealed partial class Swing
{
    public sealed class StateIdle : MonoState<Swing>
    {
        private MainManager? _main;

        public override void enter()
        {
            base.enter();
            _main = Game.Get<MainManager>();
            if (_main is not null) _main.onLevel += level;
        }

        public override void exit()
        {
            base.exit();
            if (_main is not null) _main.onLevel -= level;
        }

        private void level(MainManager.LevelMode mode) => toState<StateRunning>();
    }
}
