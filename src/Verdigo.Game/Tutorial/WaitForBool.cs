using System.Reflection;

namespace Verdigo;

/// <summary>
/// Waits until a condition holds: checked at once when played, then every <see cref="PollInterval"/> seconds of
/// game time, without a time limit.
/// </summary>
public sealed class WaitForBool : ITutorialStep
{
    public const float PollInterval = 0.1f;

    private readonly Func<bool>? _method;
    private Action? _callback;
    private readonly MethodInfo? _methodInfo;
    private readonly object?[] _parameters = [];

    public WaitForBool(Func<bool> method) => _method = method;

    /// <summary>Waits on the static operation of <see cref="TutorialHelpers"/> of that name, looked up now.</summary>
    public WaitForBool(string methodName, params object?[] parameters) =>
        _methodInfo = TutorialOperation.Find(methodName, parameters, out _parameters);

    public void play(Action callback)
    {
        _callback = callback;
        check();
    }

    /// <summary>
    /// The condition now. An operation that could not be found counts as met, so that a faulty script moves on
    /// rather than holding the game in a wait that can never end; its warning was given when the step was made.
    /// </summary>
    public bool evaluate()
    {
        if (_method is not null) return _method();
        if (_methodInfo is null) return true;
        return _methodInfo.Invoke(null, _parameters) is true;
    }

    private void check()
    {
        if (evaluate())
        {
            // Taken before the call, so that a callback that plays this step again starts a fresh wait.
            var callback = _callback;
            _callback = null;
            callback?.Invoke();
            return;
        }
        Game.Singleton?.DelayedCallback(check, PollInterval);
    }
}
