/*
 * Adds no behaviour; the manager's own methods create and destroy obstacles.
 */
namespace Verdigo;

public sealed partial class ObstacleManager
{
    public sealed class StateIdle : MonoState<ObstacleManager>
    {
    }
}
