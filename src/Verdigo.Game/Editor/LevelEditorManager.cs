namespace Verdigo;

/// <summary>
/// The level editor's state: whether the editor is editing, whether the level simulates, and what a pinch or
/// the wheel does to the selected obstacle. The editor's course operations join here with the editor.
/// </summary>
public sealed partial class LevelEditorManager : MonoStateMachine
{
    public enum ManipulationMode
    {
        Rotate = 0,
        Scale = 1,
    }

    private bool _sim = true;
    private ManipulationMode _manipulationMode = ManipulationMode.Rotate;

    /// <summary>Raised when the editor is entered.</summary>
    public event Action? onEdit;

    /// <summary>Raised when the editor is left, and once when the manager is created.</summary>
    public event Action? onNotEdit;

    public event Action<ManipulationMode>? onManipulationModeChanged;

    public bool editing => state is StateEditing;

    /// <summary>Whether the level runs (the swing moves and turns) while editing.</summary>
    public bool simulating => _sim;

    public ManipulationMode manipulationMode => _manipulationMode;

    /// <summary>Enters the editor and restarts the stored level in it, clear of the level flow's panels.</summary>
    public void edit()
    {
        toState<StateEditing>();
        Game.Get<MainManager>()?.forceReset();
        closeLevelPanels();
    }

    /// <summary>Leaves the editor and plays the stored level as a player would: simulation is back on.</summary>
    public void test()
    {
        // A pause left on from the editor would hold the player's swing still, and a view panned along the course
        // would stay off the swing.
        setSim(true);
        if (CameraFinder.Main is { } cam)
        {
            Verdigo.Engine.Tweens.Kill(cam.transform);
            cam.transform.localPosition = System.Numerics.Vector3.Zero;
        }
        toState<StateNotEditing>();
        Game.Get<MainManager>()?.forceReset();
    }

    public void setSim(bool sim)
    {
        _sim = sim;
        if (Game.Get<PlayerManager>() is not { } player) return;
        player.pauseMovement = !sim;
        player.pauseRotation = !sim;
    }

    public void toggleManipulationMode()
    {
        _manipulationMode = _manipulationMode == ManipulationMode.Rotate ? ManipulationMode.Scale : ManipulationMode.Rotate;
        onManipulationModeChanged?.Invoke(_manipulationMode);
    }

    protected override void Awake()
    {
        base.Awake();
        toState<StateNotEditing>();
    }

    /// <summary>
    /// The pre-level, winner, collision and end-of-content panels of the attempt just torn down: the editor runs the
    /// level without them, and a panel left over would cover the course and the editor's keys.
    /// </summary>
    private static void closeLevelPanels()
    {
        if (!CanvasManager.Layers.TryGetValue(CanvasManager.Layer.Modal, out var layer)) return;
        var t = layer.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var panel = t.GetChild(i).sceneObject;
            if (panel.GetComponent<UIPreLevel>() is not null || panel.GetComponent<UIWinner>() is not null
                || panel.GetComponent<UICollision>() is not null || panel.GetComponent<UIEndOfContent>() is not null)
                Verdigo.Engine.SceneObject.Destroy(panel);
        }
    }

    private void raiseEdit() => onEdit?.Invoke();

    private void raiseNotEdit() => onNotEdit?.Invoke();
}
