using Verdigo.Engine;

namespace Verdigo;

/// <summary>Shows the level number and waits for a press; slides away and hands control back.</summary>
public sealed partial class UIPreLevel : MonoStateMachine, IPointerDownHandler
{
    public const string Path = "ui/UIPreLevel";
    public const string EnterSound = "zoom12";
    public const string PressSound = "open1";

    public Label _levelText = null!;
    public Label _insText = null!;
    /// <summary>The band behind the labels, which slides with them.</summary>
    public RectTransform _band = null!;
    private Action? _callback;

    /// <summary>Opens the panel; <paramref name="callback"/> runs once it has been tapped and has left the screen.</summary>
    public static UIPreLevel? Make(Action callback) => Helpers.Create(Path)?.GetComponent<UIPreLevel>()?.make(callback);

    public UIPreLevel make(Action callback)
    {
        _callback = callback;
        // Only the level about to be played, from the first frame: a count from the one before would show a level
        // that is not played (and, at a level picked out of order, one never played).
        LevelNumber.Attach(_levelText).setValue(MainManager.storedLevel, TextTween.AnimationMode.Never);
        _insText.text = Localization.Get("prelevel_instruction");
        CanvasManager.SetCanvasLayer(transform, CanvasManager.Layer.Modal);
        toState<StateEnter>();
        return this;
    }

    /// <summary>A press starts the exit, but only once the panel has fully arrived.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (state is not StateWait) return;
        SoundPlayer.Play(PressSound);
        toState<StateExit>();
    }

    private void close()
    {
        _callback?.Invoke();
        SceneObject.Destroy(sceneObject);
    }
}
