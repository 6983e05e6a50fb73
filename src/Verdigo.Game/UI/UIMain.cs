using System.Globalization;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The always-present HUD: the current and next level at the ends of a bar that fills as the swing advances, a
/// settings menu that slides open with the sound, music and vibration switches and the privacy button, and, where
/// levels are made, the way into the level editor with the editor's own area. Made once; never closed.
/// </summary>
public sealed partial class UIMain : MonoStateMachine
{
    public const string Path = "ui/UIMain";

    /// <summary>The settings container's local y when the menu is closed and when it is open.</summary>
    public const float SettingsClosedY = 0f;

    public const float SettingsOpenY = -1000f;

    public const float SettingsSlideTime = 0.25f;

    public const string SoundOpen = "turnOn";
    public const string SoundClose = "turnOff";

    public Label _levelLeft = null!;
    public Label _levelRight = null!;
    public Image _progress = null!;
    public SceneObject _editorArea = null!;
    public Button _buttonSettings = null!;
    public Button _buttonCloseSettings = null!;
    public Transform _settingsContainer = null!;
    public SceneObject _vibrateOn = null!;
    public SceneObject _vibrateOff = null!;
    public SceneObject _soundOn = null!;
    public SceneObject _soundOff = null!;
    public SceneObject _musicOn = null!;
    public SceneObject _musicOff = null!;
    public Button _buttonEdit = null!;
    private bool _won;

    private MainManager? _main;
    private OutcomeManager? _outcome;
    private LevelManager? _level;
    private PlayerManager? _player;
    private LevelEditorManager? _editor;

    /// <summary>Whether the level was won and the next level's panel has not come yet (the bar then stays full).</summary>
    public bool won => _won;

    public static UIMain? Make() => Helpers.Create(Path)?.GetComponent<UIMain>()?.make();

    public UIMain make()
    {
        Helpers.SetCanvasLayer(transform, CanvasManager.Layer.Modal);
        _progress.fillAmount = 0f;
        _outcome = Game.Get<OutcomeManager>();
        _main = Game.Get<MainManager>();
        _level = Game.Get<LevelManager>();
        _player = Game.Get<PlayerManager>();
        _editor = Game.Get<LevelEditorManager>();
        if (_outcome is not null) _outcome.onOutcome += onOutcome;
        if (_main is not null)
        {
            _main.onLevel += onLevel;
            _main.onPreLevel += onPreLevel;
        }
        _editorArea.SetActive(_editor?.editing == true);
        if (_editor is not null)
        {
            _editor.onEdit += onEdit;
            _editor.onNotEdit += onNotEdit;
        }
        toState<StateSettingsOff>();
        updateIcons();
        updateButtonEdit();
        if (_editor is not null)
        {
            _editor.onEdit += updateButtonEdit;
            _editor.onNotEdit += updateButtonEdit;
        }
        updateLevelText();
        return this;
    }

    public void tapSettings() => toState<StateSettingsOn>();

    public void tapSettingsOff() => toState<StateSettingsOff>();

    public void tapSound()
    {
        SoundPlayer.Mute = !SoundPlayer.Mute;
        updateIcons();
    }

    public void tapMusic()
    {
        MusicPlayer.Mute = !MusicPlayer.Mute;
        updateIcons();
    }

    public void tapVibrate()
    {
        Helpers.VibrateEnabled = !Helpers.VibrateEnabled;
        updateIcons();
    }

    public void tapPolicy() => PrivacyPanel.Make();

    public void tapToEdit() => _editor?.edit();

    public void updateIcons()
    {
        var vibrate = Helpers.VibrateEnabled;
        _vibrateOn.SetActive(vibrate);
        _vibrateOff.SetActive(!vibrate);
        var soundMuted = SoundPlayer.Mute;
        _soundOn.SetActive(!soundMuted);
        _soundOff.SetActive(soundMuted);
        var musicMuted = MusicPlayer.Mute;
        _musicOn.SetActive(!musicMuted);
        _musicOff.SetActive(musicMuted);
    }

    /// <summary>The edit button shows only where levels are made, and not while the editor is open.</summary>
    public void updateButtonEdit() =>
        _buttonEdit.sceneObject.SetActive(Platform.hostsLevelEditor && _editor?.editing != true);

    public void updateLevelText()
    {
        var level = MainManager.storedLevel;
        Fit(_levelLeft, level.ToString("N0", CultureInfo.CurrentCulture));
        Fit(_levelRight, (level + 1).ToString("N0", CultureInfo.CurrentCulture));
    }

    /// <summary>A number of any length inside its disc: the text shrinks from its full size until it fits.</summary>
    private static void Fit(Label label, string text)
    {
        label.text = text;
        label.fontSize = DiscFontSize;
        var width = label.preferredWidth;
        if (width > DiscTextWidth) label.fontSize = DiscFontSize * DiscTextWidth / width;
    }

    /// <summary>A new level's panel shows its own empty bar, not the last level's full one.</summary>
    private void onPreLevel()
    {
        _won = false;
        updateLevelText();
    }

    private void onLevel(MainManager.LevelMode mode) => _won = false;

    private void onOutcome(OutcomeManager.Outcome outcome)
    {
        if (outcome == OutcomeManager.Outcome.Win) _won = true;
    }

    private void onEdit() => _editorArea.SetActive(true);

    private void onNotEdit() => _editorArea.SetActive(false);

    /// <summary>Shows the gear or the close button and slides the container to its resting or open place, with its sound.</summary>
    private void slideSettings(bool open)
    {
        _buttonSettings.sceneObject.SetActive(!open);
        _buttonCloseSettings.sceneObject.SetActive(open);
        _settingsContainer.DOKill();
        _settingsContainer.DOLocalMoveY(open ? SettingsOpenY : SettingsClosedY, SettingsSlideTime);
        SoundPlayer.Play(open ? SoundOpen : SoundClose, 1f, 1f, false, null);
    }

    protected override void Update()
    {
        base.Update();
        var end = _level?.endDistance ?? 0f;
        _progress.fillAmount = _won ? 1f : end > 0f ? (_player?.distanceTravelled ?? 0f) / end : 0f;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_outcome is not null) _outcome.onOutcome -= onOutcome;
        if (_main is not null)
        {
            _main.onLevel -= onLevel;
            _main.onPreLevel -= onPreLevel;
        }
        if (_editor is not null)
        {
            _editor.onEdit -= onEdit;
            _editor.onNotEdit -= onNotEdit;
            _editor.onEdit -= updateButtonEdit;
            _editor.onNotEdit -= updateButtonEdit;
        }
    }
}
