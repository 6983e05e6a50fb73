namespace Verdigo;

public sealed partial class CameraManager
{
    public sealed class StateIdle : MonoState<CameraManager>
    {
        private PlayerManager? _player;

        public override void enter()
        {
            base.enter();
            _player = Game.Get<PlayerManager>();
            if (_player is not null) _player.onCreated += created;
        }

        public override void exit()
        {
            base.exit();
            if (_player is not null) _player.onCreated -= created;
        }

        private void created(Swing swing) => toState<StateChase>().with(swing);
    }
}
