using System.Globalization;
using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The editor's panel inside the HUD: play or pause the course, tune the swing's scalars and the selected
/// obstacle's rotator, add obstacles from the palette, save, load, check that the level can be won, and test it.
/// One of its three button groups (main, rotator, waypoints) shows at a time. It lives on the HUD's editor area
/// (<see cref="UIMain"/>), which shows only while the editor is open.
/// </summary>
public sealed partial class EditorArea : MonoStateMachine
{
    public const string ObstacleTable = "obstacles";

    /// <summary>Each press of a scalar or rotator key moves the value by this much.</summary>
    public const float Step = 0.25f;

    public const float ResetCameraSeconds = 0.25f;

    internal SceneObject? _simNotAllowed;
    internal Label? _speedScalar;
    internal Label? _rotationScalar;
    internal Label? _rotatorSpeed;
    internal Label? _rotatorXPivot;
    internal Label? _rotatorYPivot;
    internal MonoTray? _obstacleTray;
    internal Label? _manModeText;
    internal SceneObject? _rotatorArea;
    internal SceneObject? _waypointArea;
    internal SceneObject? _mainArea;
    internal bool _sim = true;

    internal Label? _checkText;
    internal RectTransform? _palette;
    internal Label? _simText;
    private readonly LevelCheck _check = new();
    private PlayerManager? _player;
    private LevelEditorManager? _editor;
    private TouchManager? _touch;

    /// <summary>The level check started from this panel.</summary>
    public LevelCheck check => _check;

    public void tapSim()
    {
        _sim = !_sim;
        updateIcons();
        _editor?.setSim(_sim);
    }

    public void tapResetCamera()
    {
        if (CameraFinder.Main is not { } cam) return;
        var t = cam.transform;
        Tweens.Kill(t);
        t.DOLocalMove(Vector3.Zero, ResetCameraSeconds).SetTarget(t);
    }

    public void tapStartOver()
    {
        tapResetCamera();
        _player?.editorStartOver();
    }

    // The scalars have no lower or upper limit of their own, but stay within what a level file holds.
    public void tapIncreaseSpeed() => _player?.setSpeedScalar(LevelFile.Within(_player.speedScalar + Step, LevelFile.MaxScalar));

    public void tapDescreaseSpeed() => _player?.setSpeedScalar(LevelFile.Within(_player.speedScalar - Step, LevelFile.MaxScalar));

    public void tapIncreaseRotation() => _player?.setRotationScalar(LevelFile.Within(_player.rotationScalar + Step, LevelFile.MaxScalar));

    public void tapDescreaseRotation() => _player?.setRotationScalar(LevelFile.Within(_player.rotationScalar - Step, LevelFile.MaxScalar));

    public void tapIncreateRotator() => rotator(() => _editor?.adjustRotatorSpeed(Step));

    public void tapDecreaseRotator() => rotator(() => _editor?.adjustRotatorSpeed(-Step));

    public void tapIncreaseRotatorX() => rotator(() => _editor?.adjustRotatorPivot(new Vector3(Step, 0, 0)));

    public void tapDecreaseRotatorX() => rotator(() => _editor?.adjustRotatorPivot(new Vector3(-Step, 0, 0)));

    public void tapIncreaseRotatorY() => rotator(() => _editor?.adjustRotatorPivot(new Vector3(0, 0, Step)));

    public void tapDecreaseRotatorY() => rotator(() => _editor?.adjustRotatorPivot(new Vector3(0, 0, -Step)));

    public void tapSave() => _editor?.save();

    public void tapLoad() => UILoadLevel.Make();

    public void tapTest() => _editor?.test();

    public void tapManMode() => _editor?.toggleManipulationMode();

    public void tapClone() => _editor?.clone();

    public void tapDelete() => _editor?.deleteSelected();

    public void tapRotator()
    {
        toggle(_rotatorArea);
        _waypointArea?.SetActive(false);
        _mainArea?.SetActive(_rotatorArea is not { activeSelf: true });
    }

    public void tapWaypoint()
    {
        toggle(_waypointArea);
        _rotatorArea?.SetActive(false);
        _mainArea?.SetActive(_waypointArea is not { activeSelf: true });
    }

    /// <summary>
    /// Saves the level and checks in the background that it can still be won; a press while a check runs is
    /// ignored. The panel shows the progress and then the verdict.
    /// </summary>
    public void tapCheck()
    {
        if (_check.running || _editor is null) return;
        var path = _editor.save();
        if (path is null)
        {
            if (_checkText is not null) _checkText.text = "Cannot save the level: nothing to check";
            return;
        }
        var level = Game.Get<LevelManager>()?.levelId ?? MainManager.storedLevel;
        _check.start(level, System.IO.Path.GetDirectoryName(path)!);
        showCheck();
    }

    /// <summary>Refreshes the switches and readouts from the game.</summary>
    public void updateIcons()
    {
        _simNotAllowed?.SetActive(!_sim);
        if (_simText is not null) _simText.text = _sim ? "Pause" : "Play";
        if (_player is not null)
        {
            if (_speedScalar is not null) _speedScalar.text = Percent(_player.speedScalar);
            if (_rotationScalar is not null) _rotationScalar.text = Percent(_player.rotationScalar);
        }
        if (_manModeText is not null) _manModeText.text = _editor?.manipulationMode == LevelEditorManager.ManipulationMode.Scale ? "S" : "R";
        if (_touch?.lastPress is not { } selected) return;
        if (_rotatorSpeed is not null) _rotatorSpeed.text = Plain(selected.rotationRate.Y);
        if (_rotatorXPivot is not null) _rotatorXPivot.text = Plain(selected.rotatorPivot.X);
        if (_rotatorYPivot is not null) _rotatorYPivot.text = Plain(selected.rotatorPivot.Z);
    }

    protected override void Awake()
    {
        base.Awake();
        _mainArea?.SetActive(true);
        _rotatorArea?.SetActive(false);
        _waypointArea?.SetActive(false);
        _player = Game.Get<PlayerManager>();
        _editor = Game.Get<LevelEditorManager>();
        _touch = Game.Get<TouchManager>();
        if (_player is not null)
        {
            _player.onRotationScalarChanged += updateIconsP;
            _player.onSpeedScalarChanged += updateIconsP;
        }
        if (_editor is not null) _editor.onManipulationModeChanged += onManipulationModeChanged;
        if (_touch is not null) _touch.onLastPressChange += onLastPressChange;
        updateIcons();
        showCheck();
    }

    /// <summary>The HUD shows the panel each time the editor opens: its switch follows the editor's.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (_editor is null) return;
        _sim = _editor.simulating;
        updateIcons();
    }

    /// <summary>
    /// The palette fills once the panel sits in its canvas: each model is measured at the size it will show at.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        if (_obstacleTray is not null && TypeSelect.Select(ObstacleTable) is { } table) _obstacleTray.fillWith(table.OrderBy(r => r.id));
    }

    protected override void Update()
    {
        base.Update();
        liftPaletteOverBanner();
        if (!_check.running) return;
        _check.poll();
        showCheck();
    }

    protected override void OnDestroy()
    {
        if (_player is not null)
        {
            _player.onRotationScalarChanged -= updateIconsP;
            _player.onSpeedScalarChanged -= updateIconsP;
        }
        if (_editor is not null) _editor.onManipulationModeChanged -= onManipulationModeChanged;
        if (_touch is not null) _touch.onLastPressChange -= onLastPressChange;
        _check.Dispose();
        base.OnDestroy();
    }

    private void updateIconsP(float value) => updateIcons();

    private void onManipulationModeChanged(LevelEditorManager.ManipulationMode mode) => updateIcons();

    private void onLastPressChange(Obstacle obstacle) => updateIcons();

    private void rotator(Action adjust)
    {
        adjust();
        updateIcons();
    }

    /// <summary>A banner advert takes the bottom strip of the screen: the palette sits on top of it.</summary>
    private void liftPaletteOverBanner()
    {
        if (_palette is null) return;
        var y = _palette.sizeDelta.Y / 2 + (AdsBanner.isShowing ? AdsBannerStrip.Height : 0);
        if (_palette.anchoredPosition.Y != y) _palette.anchoredPosition = new Vector2(_palette.anchoredPosition.X, y);
    }

    private void showCheck()
    {
        if (_checkText is not null) _checkText.text = _check.text;
    }

    private static void toggle(SceneObject? group) => group?.SetActive(!group.activeSelf);

    /// <summary>A scalar as a percentage in plain number text: 1.25 shows as 125.</summary>
    internal static string Percent(float scalar) => Plain(scalar * 100f);

    internal static string Plain(float value) => (Math.Round((double)value, 3) + 0.0).ToString("0.###", CultureInfo.InvariantCulture);
}
