/*
 * Entering this state raises the manager's onNotEdit, the first time from Awake.
 */
namespace Verdigo;

public sealed partial class LevelEditorManager
{
    public sealed class StateNotEditing : MonoState<LevelEditorManager>
    {
        public override void enter()
        {
            m.raiseNotEdit();
        }
    }
}
