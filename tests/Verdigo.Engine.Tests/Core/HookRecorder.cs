/*
 * Turns engine hooks into text entries that tests can compare as a sequence. Each override passes
 * its name to Note, which logs it and then lets OnHook react.
 */
namespace Verdigo.Engine.Tests.Core;

/// <summary>Records every hook it receives, in order, into a shared list.</summary>
public class HookRecorder : Component
{
    /// <summary>
    /// Settable, so several recorders can write to one list, with Tag as a prefix to tell them
    /// apart.
    /// </summary>
    public List<string> Calls { get; set; } = new();

    public string Tag { get; set; } = "";

    public Action<HookRecorder, string>? OnHook { get; set; }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationFocus(bool hasFocus) => Note("Focus:" + hasFocus);
    protected override void OnApplicationQuit() => Note("Quit");

    private void Note(string hook)
    {
        // Logged first, so the entry survives if OnHook throws.
        Calls.Add(Tag + hook);
        OnHook?.Invoke(this, hook);
    }
}
