using System.Reflection;

namespace Verdigo;

/// <summary>Runs an action, or a named static operation of <see cref="TutorialHelpers"/>, and finishes at once.</summary>
public sealed class CallStaticMethod : ITutorialStep
{
    private readonly Action? _method;
    private readonly string? _methodName;
    private readonly object?[] _parameters = [];

    public CallStaticMethod(Action method) => _method = method;

    public CallStaticMethod(string methodName, params object?[] parameters)
    {
        _methodName = methodName;
        _parameters = parameters;
    }

    /// <summary>The operation is looked up now; one that cannot be found is skipped after a warning.</summary>
    public void play(Action callback)
    {
        if (_method is not null)
        {
            _method();
        }
        else
        {
            MethodInfo? operation = TutorialOperation.Find(_methodName, _parameters, out var arguments);
            operation?.Invoke(null, arguments);
        }
        callback();
    }
}
