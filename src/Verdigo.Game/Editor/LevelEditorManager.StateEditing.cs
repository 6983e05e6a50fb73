namespace Verdigo;

public sealed partial class LevelEditorManager
{
    public sealed class StateEditing : MonoState<LevelEditorManager>
    {
        public override void enter()
        {
            m.raiseEdit();
        }
    }
}
