namespace Verdigo;

public sealed partial class UIPreLevel
{
    /// <summary>Waits for the press (see <see cref="OnPointerDown"/>).</summary>
    public sealed class StateWait : MonoState<UIPreLevel>
    {
    }
}
