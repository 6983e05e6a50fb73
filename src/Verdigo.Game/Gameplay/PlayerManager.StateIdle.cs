namespace Verdigo;

public sealed partial class PlayerManager
{
    public sealed class StateIdle : MonoState<PlayerManager>
    {
        private MainManager? _main;

        public override void enter()
        {
            base.enter();
            _main = Game.Get<MainManager>();
            if (_main is not null) _main.onPreLevel += preLevel;
        }

        public override void exit()
        {
            base.exit();
            if (_main is not null) _main.onPreLevel -= preLevel;
        }

        private void preLevel() => toState<StatePreLevel>();
    }
}
