namespace Verdigo;

public sealed partial class Teletype
{
    /// <summary>Between a play and the end of its delay.</summary>
    public sealed class StateWaiting : MonoState<Teletype>
    {
    }
}
