using System.Diagnostics.CodeAnalysis;
namespace Verdigo;

/// <summary>
/// A plain state machine with the same transition rules as <see cref="MonoStateMachine"/>, without scene
/// objects or per-frame calls.
/// </summary>
public partial class StateMachine
{
    protected State? _state;

    public delegate void StateChange(State newState, State? oldState);

    /// <summary>Raised after every transition; the old state is null for the first one.</summary>
    public event StateChange? onStateChanged;

    public State? state => _state;

    /// <summary>Leaves the current state and enters the given one.</summary>
    public virtual State toState(State newState)
    {
        var oldState = _state;
        oldState?.leave();
        _state = newState;
        newState.setMachine(this);
        newState.enter();
        onStateChanged?.Invoke(newState, oldState);
        return newState;
    }

    /// <summary>Leaves the current state and enters a new instance of the given state class.</summary>
    public virtual State toState([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type newStateType)
    {
        if (!typeof(State).IsAssignableFrom(newStateType))
            throw new ArgumentException(newStateType.Name + " is not a state.", nameof(newStateType));
        return toState((State)Activator.CreateInstance(newStateType)!);
    }

    public virtual T toState<T>() where T : State, new() => (T)toState(new T());

    /// <summary>Leaves the current state without entering another.</summary>
    public virtual void dispose()
    {
        if (_state is null) return;
        _state.leave();
        _state.setMachine(null);
        _state = null;
    }
}
