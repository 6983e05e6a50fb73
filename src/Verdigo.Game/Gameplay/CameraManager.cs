using Verdigo.Engine;

namespace Verdigo;

/// <summary>Keeps the view on the swing: the rig follows its position (never its turn) and shakes on a hit.</summary>
public sealed partial class CameraManager : ResettingMachine<CameraManager.StateIdle>
{
    /// <summary>Rig root: follows the swing's world position; its rotation never changes.</summary>
    public Transform _container = null!;

    /// <summary>Child of the container, placed at <see cref="Settings.CameraOffset"/> when a chase starts.</summary>
    public Transform _swivel = null!;

    /// <summary>The camera inside the rig; shaken on a hit.</summary>
    public Transform _camera = null!;
}
