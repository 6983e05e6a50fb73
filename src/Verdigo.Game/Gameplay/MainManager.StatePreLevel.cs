namespace Verdigo;

public sealed partial class MainManager
{
    /// <summary>Prepares an attempt at the stored level and shows the pre-level panel; without a level file, the end of content.</summary>
    public sealed class StatePreLevel : MonoState<MainManager>
    {
        public override void enter()
        {
            var n = storedLevel;
            if (LevelExists(n) || editing)
            {
                m.raisePreLevel();
                if (editing) toLevel();
                // A panel left over from before a forced reset starts nothing.
                else UIPreLevel.Make(whileCurrent(toLevel));
            }
            else
            {
                toState<StateEndOfContent>();
            }
        }

        private void toLevel()
        {
            BigData.LogEvent(LevelStartEvent, LevelParameters(storedLevel));
            toState<StateLevel>().with(LevelMode.New);
        }
    }
}
