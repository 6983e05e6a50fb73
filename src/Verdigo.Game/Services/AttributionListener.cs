using Verdigo.Engine;

namespace Verdigo;

/// <summary>Reconnects attribution when the application comes back from the background (on a desktop: regains focus).</summary>
public sealed class AttributionListener : Component
{
    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Going to the background changes nothing; coming back picks up the current advertising switch.
        if (hasFocus) Attribution.Connect();
    }
}
