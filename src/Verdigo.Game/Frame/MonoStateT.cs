namespace Verdigo;

/// <summary>A state that reaches its machine, already cast, through <see cref="m"/>.</summary>
public abstract class MonoState<T> : MonoState where T : MonoStateMachine
{
    private T? _m;

    protected T m => _m!;

    public override void enter()
    {
        base.enter();
        _m = machine<T>();
    }
}
