/*
 * Rests the player manager until an attempt is prepared, then enters StatePreLevel.
 */
namespace Verdigo;

public sealed partial class PlayerManager
{
    public sealed class StateIdle : IdleUntilPreLevel<PlayerManager, StatePreLevel>;
}
