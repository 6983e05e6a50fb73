/*
 * Rests the level manager until an attempt is prepared, then enters StateLevel.
 */
namespace Verdigo;

public sealed partial class LevelManager
{
    public sealed class StateIdle : IdleUntilPreLevel<LevelManager, StateLevel>;
}
