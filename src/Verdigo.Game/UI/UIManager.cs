namespace Verdigo;

/// <summary>Makes the main HUD once, on the frame the host is ready (at once when it already is).</summary>
public sealed partial class UIManager : MonoStateMachine
{
    protected override void Awake()
    {
        base.Awake();
        toState<StateIdle>();
    }
}
