using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Makes the main HUD once, on the frame the host is ready (at once when it already is). In the authoring
/// environment it also makes the on-screen console, hidden, so that the console has the whole log when it opens.
/// </summary>
public sealed partial class UIManager : MonoStateMachine
{
    protected override void Awake()
    {
        base.Awake();
        if (Platform.authoring) UIConsole.MakeHidden();
        toState<StateIdle>();
    }
}
