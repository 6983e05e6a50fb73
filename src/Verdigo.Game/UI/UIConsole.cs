using System.Text;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// A debugging overlay above all other UI that shows every log line, newest first, as "[Kind] message". It keeps
/// the newest <see cref="MaxLines"/> lines. Lines written on other threads (the socket's) show from the next frame.
/// In the authoring environment the back-quote key opens and closes it.
/// </summary>
public sealed partial class UIConsole : MonoStateMachine
{
    public const string Path = "UIConsole";

    public const int MaxLines = 200;

    private static UIConsole? _Open;

    public Label _text = null!;

    private readonly Queue<string> _lines = new();
    private readonly Queue<string> _pending = new();
    private readonly Lock _pendingLock = new();
    private readonly StringBuilder _builder = new();
    private int _mainThread;

    /// <summary>The console made by <see cref="Toggle"/>, while it exists.</summary>
    public static UIConsole? Open => _Open.Exists() ? _Open : null;

    public static UIConsole? Make() => Helpers.Create(Path)?.GetComponent<UIConsole>()?.make();

    public UIConsole make()
    {
        Helpers.SetCanvasLayer(transform, CanvasManager.Layer.TopMost);
        return this;
    }

    /// <summary>Makes the console hidden, so that it collects the log from now on for a later <see cref="Toggle"/>.</summary>
    public static void MakeHidden()
    {
        if (Open is not null) return;
        _Open = Make();
        _Open?.sceneObject.SetActive(false);
    }

    /// <summary>Makes the console the first time, then hides and shows it; hidden, it goes on collecting lines.</summary>
    public static void Toggle()
    {
        if (Open is { } console)
        {
            console.sceneObject.SetActive(!console.sceneObject.activeSelf);
            return;
        }
        _Open = Make();
    }

    protected override void Awake()
    {
        base.Awake();
        _mainThread = Environment.CurrentManagedThreadId;
        toState<StateLogging>();
    }

    protected override void Update()
    {
        base.Update();
        keepOnTop();
        lock (_pendingLock)
        {
            if (_pending.Count == 0) return;
            while (_pending.TryDequeue(out var line)) keep(line);
        }
        show();
    }

    /// <summary>
    /// Above every other canvas of the top layer, however late it came: a panel placed after the console (the
    /// privacy prompt, the rating prompt, a tutorial's pointer) takes the next band above it, and the console then
    /// moves above that.
    /// </summary>
    private void keepOnTop()
    {
        if (!CanvasManager.Layers.TryGetValue(CanvasManager.Layer.TopMost, out var layer)) return;
        if (sceneObject.GetComponent<Canvas>() is not { } own) return;
        var highest = int.MinValue;
        foreach (var canvas in layer.sceneObject.GetComponentsInChildren<Canvas>())
        {
            if (canvas.sceneObject == layer.sceneObject || canvas.sceneObject.GetComponentInParent<UIConsole>() == this) continue;
            highest = Math.Max(highest, canvas.sortingOrder);
        }
        if (highest < own.sortingOrder) return;
        var delta = highest + CanvasManager.BandStep - own.sortingOrder;
        foreach (var canvas in sceneObject.GetComponentsInChildren<Canvas>()) canvas.sortingOrder += delta;
    }

    /// <summary>One log line, from any thread.</summary>
    private void onMessage(string condition, string stackTrace, LogType type)
    {
        var line = "[" + type + "] " + condition;
        if (Environment.CurrentManagedThreadId != _mainThread || IsDestroyed)
        {
            lock (_pendingLock) _pending.Enqueue(line);
            return;
        }
        keep(line);
        show();
    }

    private void keep(string line)
    {
        _lines.Enqueue(line);
        while (_lines.Count > MaxLines) _lines.Dequeue();
    }

    private void show()
    {
        if (IsDestroyed || _text.IsDestroyed) return;
        _builder.Clear();
        // The queue runs oldest first; the label shows the newest on top.
        var lines = _lines.ToArray();
        for (var i = lines.Length - 1; i >= 0; i--) _builder.Append(lines[i]).Append('\n');
        _text.text = _builder.ToString();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_Open == this) _Open = null;
    }

    [StaticReset]
    internal static void ResetStatics() => _Open = null;
}
