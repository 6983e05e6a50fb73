using System.Globalization;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// A number on a label that counts smoothly to each new value, with prefix, suffix and a number format; it may
/// follow a progress rule's progress, and fade its group out while the number is zero. Redrawing writes into the
/// label's own text buffer, so a count allocates nothing per frame.
/// </summary>
public sealed class TextTween : Component
{
    public enum AnimationMode
    {
        Default = 0,
        Never = 1,
        Always = 2,
    }

    private const float GroupFade = 0.25f;
    private const int MaxChars = 128;

    public Label? _text;
    public float _value;
    public bool _tweenFirst;
    public float _duration = 0.25f;
    public Ease _ease = Ease.Linear;
    public int _decimalPlaces;
    public bool _thousandSeparator = true;
    public string _prefix = "";
    public string _suffix = "";
    public string _tabuloMLSource = "";
    public bool _tmlListenForChanges = true;
    public bool _hideCanvasGroupIfZero;
    public bool _useSigFigs;
    public bool _hiddenCanvasGroup;
    public string _format = "N0";
    public bool _firstSet;
    private TabuloML? _tml;
    private Tween? _tween;
    private float _offset;
    private bool _destroyed;
    private bool _started;
    private readonly char[] _chars = new char[MaxChars];
    private Action? _redraw;

    public float value
    {
        get => _value;
        set => setValue(value);
    }

    public float offset
    {
        get => _offset;
        set
        {
            _offset = value;
            update();
        }
    }

    public float duration
    {
        get => _duration;
        set
        {
            _duration = value;
            update();
        }
    }

    /// <summary>Follows this rule from now on, as a rule given in the resource does from the first frame.</summary>
    public TabuloML? tml
    {
        set => follow(value);
    }

    public bool tmlAutoUpdate => _tmlListenForChanges;

    /// <summary>Shows <paramref name="f"/>: at once or counting to it, as <paramref name="animationMode"/> and the first-value rule say.</summary>
    public Tween? setValue(float f, AnimationMode animationMode = AnimationMode.Default, Action? callback = null)
    {
        if (_destroyed)
        {
            Log.Warning("Set value called on a destroyed Polishing Text Tween!");
            return null;
        }
        if (animationMode != AnimationMode.Always && (animationMode == AnimationMode.Never || (!_firstSet && !_tweenFirst)))
        {
            _value = f;
            update();
            callback?.Invoke();
        }
        else
        {
            // An earlier count still running goes on; the newer one writes last.
            _redraw ??= update;
            _tween = Tweens.To(() => _value, v => _value = v, f, _duration).SetEase(_ease).SetTarget(this).OnUpdate(_redraw).OnComplete(callback);
        }
        _firstSet = true;
        return _tween;
    }

    /// <summary>Takes a rule to follow from its text; only before the first frame.</summary>
    public void setMLSource(string ml)
    {
        if (!_started) _tabuloMLSource = ml;
    }

    public void tmlAutoUpdateOn()
    {
        _tmlListenForChanges = true;
        updateTmlValue();
    }

    public void tmlAutoUpdateOff() => _tmlListenForChanges = false;

    public void updateTmlValue()
    {
        if (_tml is not null) setValue((float)_tml.progress());
    }

    public void tmlProgress(TabuloML rule)
    {
        if (_tmlListenForChanges) setValue((float)rule.progress());
    }

    /// <summary>The prefix and suffix for the next redraw.</summary>
    public void setText(string prefix, string suffix)
    {
        _prefix = prefix ?? "";
        _suffix = suffix ?? "";
    }

    /// <summary>Redraws the number and, when asked to, shows or hides the group around it.</summary>
    public void update()
    {
        if (_destroyed) return;
        var shown = _value + _offset;
        var written = Format(shown, _chars);
        var span = written >= 0 ? _chars.AsSpan(0, written) : format(shown).AsSpan();
        if (_text.Exists()) _text.SetText(span);
        else if (GetComponent<Label>() is { } label) label.SetText(span);
        else if (GetComponent<InputField>() is { } field) field.text = span.ToString();
        if (_hideCanvasGroupIfZero) FadeGroup(shown);
    }

    /// <summary>Prefix, the number in the number format (or its short significant-figure form), suffix.</summary>
    public string format(float f) => _prefix + Number(f) + _suffix;

    protected override void Start()
    {
        _started = true;
        if (_hideCanvasGroupIfZero)
        {
            if (Group() is { } group && sceneObject.activeInHierarchy) group.alpha = 0f;
            _hiddenCanvasGroup = true;
        }
        _format = (_thousandSeparator ? "N" : "F") + _decimalPlaces.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(_tabuloMLSource) && !_destroyed) follow(TabuloML.Make(_tabuloMLSource, null));
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        _tween?.Kill();
        if (_tml is not null)
        {
            _tml.onProgress -= tmlProgress;
            _tml.dispose();
        }
    }

    private void follow(TabuloML? rule)
    {
        if (_tml is not null)
        {
            _tml.onProgress -= tmlProgress;
            _tml.dispose();
        }
        _tml = rule;
        if (rule is null) return;
        rule.activateEvents(0);
        rule.onProgress += tmlProgress;
        setValue((float)rule.progress());
    }

    private string Number(float f) =>
        _useSigFigs ? Helpers.SigFigs(f).ToStringPadded() : f.ToString(_format, CultureInfo.CurrentCulture);

    /// <summary>The text into <paramref name="into"/> without allocating; -1 when it does not fit (or needs the short form).</summary>
    private int Format(float f, Span<char> into)
    {
        if (_useSigFigs || _prefix.Length + _suffix.Length >= into.Length) return -1;
        _prefix.AsSpan().CopyTo(into);
        var at = _prefix.Length;
        if (!f.TryFormat(into[at..], out var n, _format, CultureInfo.CurrentCulture)) return -1;
        at += n;
        if (at + _suffix.Length > into.Length) return -1;
        _suffix.AsSpan().CopyTo(into[at..]);
        return at + _suffix.Length;
    }

    private void FadeGroup(float shown)
    {
        if (shown > 0f && _hiddenCanvasGroup)
        {
            _hiddenCanvasGroup = false;
            Fade(1f);
        }
        else if (shown == 0f && !_hiddenCanvasGroup)
        {
            _hiddenCanvasGroup = true;
            Fade(0f);
        }
    }

    private void Fade(float alpha)
    {
        if (Group() is not { } group || !sceneObject.activeInHierarchy) return;
        Tweens.To(() => group.alpha, a => group.alpha = a, alpha, GroupFade).SetTarget(group);
    }

    /// <summary>The nearest group on this object or above it.</summary>
    private CanvasGroup? Group() => GetComponentInParent<CanvasGroup>();
}
