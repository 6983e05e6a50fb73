using Verdigo.Engine;

namespace Verdigo;

public sealed partial class MainManager
{
    /// <summary>
    /// No level file for the stored level: the end-of-content panel, for good. Where levels are made it would cover
    /// the way into the editor, so there the editor opens instead, on an empty course of that number.
    /// </summary>
    public sealed class StateEndOfContent : MonoState<MainManager>
    {
        public const string NewLevelMessage = "No level file for level {0}: the editor opens on an empty course";

        public override void enter()
        {
            if (Platform.hostsLevelEditor && Game.Get<LevelEditorManager>() is { } editor)
            {
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, NewLevelMessage, storedLevel));
                // After this transition has finished: entering the editor resets the flow.
                Game.Singleton?.WaitOneFrame(whileCurrent(editor.edit));
                return;
            }
            UIEndOfContent.Make();
        }
    }
}
