/*
 * Resting state without behaviour, entered on Awake, after typing completes and from endNow.
 */
namespace Verdigo;

public sealed partial class Teletype
{
    public sealed class StateIdle : MonoState<Teletype>
    {
    }
}
