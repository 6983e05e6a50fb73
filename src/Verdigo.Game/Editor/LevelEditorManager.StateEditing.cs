namespace Verdigo;

public sealed partial class LevelEditorManager
{
    public sealed class StateEditing : MonoState<LevelEditorManager>
    {
        public override void enter()
        {
            m.raiseEdit();
        }

        /// <summary>The Delete key deletes the selection, as the delete button does.</summary>
        public override void frameUpdate()
        {
            base.frameUpdate();
            if (Verdigo.Engine.Input.GetKeyDown(Verdigo.Engine.Key.Delete)) m.deleteSelected();
        }
    }
}
