using Verdigo.Engine;

namespace Verdigo;

public partial class StateMachine
{
    /// <summary>
    /// A state of a plain <see cref="StateMachine"/>. As with <see cref="MonoState"/>, the machine sets the state's
    /// machine and its <see cref="exited"/> flag, and undoes what <see cref="listen"/> subscribed.
    /// </summary>
    public class State
    {
        private readonly StateLifetime _lifetime = new();
        private bool _exited;
        private StateMachine? _machine;
        private StateMachine? _owner;

        public bool exited => _exited || _lifetime.left;

        /// <summary>The machine that entered this state; kept after the machine is disposed.</summary>
        private protected StateMachine? owner => _owner;

        public virtual void enter()
        {
        }

        public virtual void exit() => _exited = true;

        /// <summary>A transition of the owning machine; once the machine is gone, a warning and a state never entered.</summary>
        public T toState<T>() where T : State, new()
        {
            if (_machine is not null) return _machine.toState<T>();
            Log.Warning(GetType().Name + " asked for " + typeof(T).Name + " after its machine was gone");
            var detached = new T();
            detached._lifetime.end();
            return detached;
        }

        public T? machine<T>() where T : StateMachine => _machine is null ? null : (T)_machine;

        public void setMachine(StateMachine? machine)
        {
            _machine = machine;
            if (machine is not null) _owner = machine;
        }

        /// <summary>Subscribes now (<paramref name="subscribe"/>) and unsubscribes when the state is left.</summary>
        protected void listen(Action subscribe, Action unsubscribe) => _lifetime.listen(subscribe, unsubscribe);

        /// <summary>Runs the action after <paramref name="seconds"/> of game time, unless the state has been left by then.</summary>
        protected void later(float seconds, Action action) => _lifetime.later(seconds, action);

        internal void leave()
        {
            try
            {
                exit();
            }
            finally
            {
                _lifetime.end();
            }
        }
    }

    /// <summary>A state that reaches its machine, already cast, through <see cref="m"/>.</summary>
    public class State<T> : State where T : StateMachine
    {
        /// <summary>The owning machine, set by the machine before <see cref="State.enter"/>.</summary>
        protected T m => (T)owner!;
    }
}
