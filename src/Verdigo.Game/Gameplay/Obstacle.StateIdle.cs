/*
 * Adds no behaviour; Awake enters it, and turning happens in Obstacle.FixedUpdate.
 */
namespace Verdigo;

public sealed partial class Obstacle
{
    public sealed class StateIdle : MonoState<Obstacle>
    {
    }
}
