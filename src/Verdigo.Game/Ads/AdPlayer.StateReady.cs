namespace Verdigo;

public sealed partial class AdPlayer
{
    /// <summary>Placements answer for themselves.</summary>
    public sealed class StateReady : MonoState<AdPlayer>
    {
    }
}
