namespace Verdigo;

public sealed partial class Swing
{
    /// <summary>A short pause after the sides are gathered, before the shaking resumes.</summary>
    public sealed class StateRestore : MonoState<Swing>
    {
        public const float ResumeDelay = 0.3f;

        // A swing reset or destroyed meanwhile has left this state, and stays as it is.
        public override void enter() => later(ResumeDelay, () => toState<StateRunning>());
    }
}
