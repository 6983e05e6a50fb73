namespace Verdigo;

/// <summary>Turns the player control's contact events into one verdict per run of the swing.</summary>
public sealed partial class OutcomeManager : MonoStateMachine
{
    public enum Outcome
    {
        Win = 0,
        Loss = 1,
    }

    public event Action<Outcome>? onOutcome;

    protected override void Awake()
    {
        base.Awake();
        toState<StateIdle>();
    }

    private void raise(Outcome outcome) => onOutcome?.Invoke(outcome);
}
