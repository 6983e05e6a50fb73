namespace Verdigo;

public sealed partial class OutcomeManager
{
    public sealed class StateIdle : MonoState<OutcomeManager>
    {
        private PlayerManager? _player;
        private MainManager? _main;

        public override void enter()
        {
            base.enter();
            _player = Game.Get<PlayerManager>();
            _main = Game.Get<MainManager>();
            if (_player is not null) _player.onCreated += created;
            if (_main is not null) _main.onLevel += level;
        }

        public override void exit()
        {
            base.exit();
            if (_player is not null) _player.onCreated -= created;
            if (_main is not null) _main.onLevel -= level;
        }

        private void created(Swing swing) => toState<StatePlaying>().with();

        private void level(MainManager.LevelMode mode) => toState<StatePlaying>().with();
    }
}
