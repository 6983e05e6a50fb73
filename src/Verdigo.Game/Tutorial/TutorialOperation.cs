using System.Globalization;
using System.Reflection;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Finds the static operations of <see cref="TutorialHelpers"/> that scripts name as text. A name or an argument
/// list that does not fit is a fault of the script: it is logged once, as a warning, and the operation is then
/// absent rather than thrown at the game.
/// </summary>
internal static class TutorialOperation
{
    private const BindingFlags StaticOperations = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// The operation of that name that takes these arguments, with the arguments converted to what it takes;
    /// null after a warning.
    /// </summary>
    public static MethodInfo? Find(string? name, object?[]? parameters, out object?[] arguments)
    {
        var given = parameters ?? [];
        arguments = [];
        var candidates = typeof(TutorialHelpers).GetMethods(StaticOperations).Where(m => m.Name == name).ToList();
        if (candidates.Count == 0)
        {
            Log.Warning("Tutorial operation " + name + " not found in " + nameof(TutorialHelpers));
            return null;
        }
        foreach (var candidate in candidates)
        {
            if (TryConvert(candidate.GetParameters(), given, out arguments)) return candidate;
        }
        Log.Warning("Tutorial operation " + name + " cannot take the arguments (" + string.Join(", ", given) + ")");
        arguments = [];
        return null;
    }

    // Scripts write numbers as integers; an operation that takes a float gets the integer as a float.
    private static bool TryConvert(ParameterInfo[] wanted, object?[] given, out object?[] arguments)
    {
        arguments = new object?[wanted.Length];
        if (wanted.Length != given.Length) return false;
        for (var i = 0; i < wanted.Length; i++)
        {
            var type = wanted[i].ParameterType;
            var value = given[i];
            if (value is null ? !type.IsValueType : type.IsInstanceOfType(value))
            {
                arguments[i] = value;
            }
            else if (value is int or long or short or byte && (type == typeof(float) || type == typeof(double)))
            {
                arguments[i] = Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
            }
            else
            {
                return false;
            }
        }
        return true;
    }
}
