namespace Verdigo;

public partial class StateMachine
{
    /// <summary>A state of a plain <see cref="StateMachine"/>.</summary>
    public class State
    {
        private bool _exited;
        private StateMachine? _machine;

        public bool exited => _exited;

        public virtual void enter()
        {
        }

        public virtual void exit() => _exited = true;

        public T toState<T>() where T : State, new() => _machine!.toState<T>();

        public T? machine<T>() where T : StateMachine => _machine is null ? null : (T)_machine;

        public void setMachine(StateMachine? machine) => _machine = machine;
    }

    /// <summary>A state that reaches its machine, already cast, through <see cref="m"/>.</summary>
    public class State<T> : State where T : StateMachine
    {
        private T? _m;

        protected T m => _m!;

        public override void enter()
        {
            base.enter();
            _m = machine<T>();
        }
    }
}
