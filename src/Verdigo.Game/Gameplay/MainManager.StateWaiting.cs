namespace Verdigo;

public sealed partial class MainManager
{
    /// <summary>Waits for start-up to finish.</summary>
    public sealed class StateWaiting : WaitingForReady<MainManager, StatePreLevel>;
}
