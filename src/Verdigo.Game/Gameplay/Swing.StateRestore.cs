using Verdigo.Engine;

namespace Verdigo;

public sealed partial class Swing
{
    /// <summary>A short pause after the sides are gathered, before the shaking resumes.</summary>
    public sealed class StateRestore : MonoState<Swing>
    {
        public const float ResumeDelay = 0.3f;

        public override void enter()
        {
            base.enter();
            Game.Singleton?.DelayedCallback(resume, ResumeDelay);
        }

        private void resume()
        {
            // The callback outlives the state: a swing reset or destroyed meanwhile stays as it is.
            if (exited || !m.Exists()) return;
            toState<StateRunning>();
        }
    }
}
