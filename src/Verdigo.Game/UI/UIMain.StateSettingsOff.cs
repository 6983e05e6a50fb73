using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UIMain
{
    /// <summary>The settings menu closed: the gear shows and the buttons slide up out of sight.</summary>
    public sealed class StateSettingsOff : MonoState<UIMain>
    {
        public override void enter()
        {
            base.enter();
            m.slideSettings(false);
        }
    }
}
