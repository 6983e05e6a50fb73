using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Types a label's text out character by character (user-perceived characters: an emoji is one) at a fixed
/// rate. The untyped rest stays in place, fully transparent, so the layout never moves while it types.
/// </summary>
public sealed partial class Teletype : MonoStateMachine
{
    private const string HiddenOpen = "<color=#00000000>";
    private const string HiddenClose = "</color>";

    public float charactersPerSecond = 50f;
    public bool autoPlay;
    public float autoPlayDelay;
    public float regularPlayDelay;
    public Label? _text;
    public Label? _richTextLabel;

    public bool isTyping => state is StateTyping;

    /// <summary>Types <paramref name="text"/> after <see cref="regularPlayDelay"/>; <paramref name="callback"/> once it is all shown.</summary>
    public void play(string text, Action? callback = null)
    {
        if (Target() is { } label) label.text = "";
        toState<StateWaiting>();
        Game.Singleton?.DelayedCallback(() =>
        {
            if (this.Exists()) toState<StateTyping>().with(text, callback);
        }, regularPlayDelay);
    }

    /// <summary>Shows the whole text at once, without calling back; only while typing.</summary>
    public void endNow()
    {
        if (state is not StateTyping typing) return;
        if (Target() is { } label) label.text = typing._text;
        toState<StateIdle>();
    }

    protected override void Awake()
    {
        base.Awake();
        toState<StateIdle>();
        var label = GetComponent<Label>();
        if (label is null) return;
        if (label.richText) _richTextLabel ??= label;
        else _text ??= label;
    }

    protected override void Start()
    {
        if (!autoPlay) return;
        var label = _text ?? _richTextLabel;
        if (label is null) return;
        var taken = label.text;
        label.text = "";
        Game.Singleton?.DelayedCallback(() =>
        {
            if (this.Exists()) play(taken);
        }, autoPlayDelay);
    }

    /// <summary>The label typed into: the plain one when there is one.</summary>
    private Label? Target() => _text.Exists() ? _text : _richTextLabel.Exists() ? _richTextLabel : null;
}
