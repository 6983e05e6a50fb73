using System.Text;

namespace Verdigo.Engine;

/// <summary>
/// A one-line text entry. A press on it focuses it (a press elsewhere ends the edit); while focused it
/// takes the characters typed each frame (<see cref="Input.inputString"/>), removes the last one on
/// Backspace and ends the edit on Enter or Escape. Its <see cref="textComponent"/> shows the text as typed
/// (rich text off), with a blinking caret after it while focused; the <see cref="placeholder"/> shows while
/// the text is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private readonly StringBuilder _edit = new();
    private string _text = "";
    private float _focusTime;
    private bool _allSelected;

    /// <summary>The text; setting it raises <see cref="onValueChanged"/> when it changes.</summary>
    public string text
    {
        get => _text;
        set => SetText(value ?? "");
    }

    /// <summary>The label that shows the text.</summary>
    public Label? textComponent { get; set; }

    /// <summary>The graphic shown while the text is empty (usually a grey label).</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    public UiEvent<string> onValueChanged { get; } = new();

    /// <summary>Raised with the text when an edit ends (Enter, Escape, a press elsewhere, deactivation).</summary>
    public UiEvent<string> onEndEdit { get; } = new();

    public bool isFocused { get; private set; }

    /// <summary>
    /// Whether focusing the field selects its whole text, so that the first thing typed replaces it (and
    /// Backspace clears it); as a dialog's field that opens showing a value.
    /// </summary>
    public bool onFocusSelectAll { get; set; }

    /// <summary>Whether the caret shows this frame.</summary>
    public bool caretVisible
    {
        get
        {
            if (!isFocused) return false;
            if (caretBlinkRate <= 0) return true;
            var phase = (Time.time - _focusTime) * caretBlinkRate * 2f;
            return ((int)MathF.Floor(phase) & 1) == 0;
        }
    }

    /// <summary>Focuses the field, as a press on it does.</summary>
    public void ActivateInputField() => EventSystem.SetSelected(this);

    /// <summary>Ends the edit and drops the focus.</summary>
    public void DeactivateInputField()
    {
        if (ReferenceEquals(EventSystem.currentSelected, this)) EventSystem.SetSelected(null);
    }

    protected internal override void OnSelect()
    {
        if (!IsInteractable()) return;
        isFocused = true;
        _allSelected = onFocusSelectAll;
        _focusTime = Time.time;
    }

    protected internal override void OnDeselect()
    {
        if (!isFocused) return;
        isFocused = false;
        onEndEdit.Invoke(_text);
    }

    protected override void Update()
    {
        if (!isFocused) return;
        var typed = Input.inputString;
        if (typed.Length > 0 || Input.GetKeyDown(Key.Backspace))
        {
            _edit.Clear();
            if (!_allSelected) _edit.Append(_text);
            var replaced = _allSelected;
            _allSelected = false;
            foreach (var ch in typed)
            {
                if (ch == '\b')
                {
                    if (_edit.Length > 0) _edit.Length--;
                }
                else if (ch is '\n' or '\r')
                {
                    continue;
                }
                else if (!char.IsControl(ch) && (characterLimit <= 0 || _edit.Length < characterLimit))
                {
                    _edit.Append(ch);
                }
            }
            if (Input.GetKeyDown(Key.Backspace) && _edit.Length > 0 && !replaced) _edit.Length--;
            if (!_edit.Equals(_text)) SetText(_edit.ToString());
            _focusTime = Time.time;
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape) || typed.Contains('\n') || typed.Contains('\r')) DeactivateInputField();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (textComponent is { } label)
        {
            label.richText = false;
            label.text = _text;
            label.showCaret = caretVisible;
        }
        if (placeholder is { } p) p.enabled = _text.Length == 0;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (textComponent is { } label) label.showCaret = false;
    }

    private void SetText(string value)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        onValueChanged.Invoke(value);
    }
}
