using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UIMain
{
    /// <summary>The settings menu open: the close button shows and the buttons slide down under it.</summary>
    public sealed class StateSettingsOn : MonoState<UIMain>
    {
        public override void enter()
        {
            base.enter();
            m.slideSettings(true);
        }
    }
}
