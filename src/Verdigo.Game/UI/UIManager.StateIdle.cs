namespace Verdigo;

public sealed partial class UIManager
{
    /// <summary>Waits for the host to be ready.</summary>
    public sealed class StateIdle : WaitingForReady<UIManager, StateActive>;
}
