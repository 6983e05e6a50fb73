using Verdigo.Engine;

namespace Verdigo;

public partial class StateMachine
{
    /// <summary>
    /// A state of a plain <see cref="StateMachine"/>. As with <see cref="MonoState"/>, the machine sets the state's
    /// machine and its <see cref="StateBase.exited"/> flag.
    /// </summary>
    public class State : StateBase
    {
        private StateMachine? _machine;
        private StateMachine? _owner;

        /// <summary>The machine that entered this state; kept after the machine is disposed.</summary>
        private protected StateMachine? owner => _owner;

        /// <summary>A transition of the owning machine; once the machine is gone, a warning and a state never entered.</summary>
        public T toState<T>() where T : State, new() => _machine is not null ? _machine.toState<T>() : lateTransition<T>();

        public T? machine<T>() where T : StateMachine => _machine is null ? null : (T)_machine;

        public void setMachine(StateMachine? machine)
        {
            _machine = machine;
            if (machine is not null) _owner = machine;
        }
    }

    /// <summary>A state that reaches its machine, already cast, through <see cref="m"/>.</summary>
    public class State<T> : State where T : StateMachine
    {
        /// <summary>The owning machine, set by the machine before <see cref="StateBase.enter"/>.</summary>
        protected T m => (T)owner!;
    }
}
