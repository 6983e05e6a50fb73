using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The result of a public static method of the class <c>TMLMethods</c>, called with "params". The game defines
/// no such class, so these tokens read 0 with one warning that names the method; they never throw.
/// </summary>
public sealed class TabuloMLLeafMethod : TabuloMLLeaf
{
    public const string TokenType = "method";
    public const string MethodsClass = "TMLMethods";

    private bool _warned;

    public TabuloMLLeafMethod(TabuloMLNode node, OrderedDictionary<string, object?> data)
        : base(node, data)
    {
    }

    /// <summary>
    /// The class the methods are looked up in: <c>TMLMethods</c> in the game's own module, by its qualified name and
    /// then by its plain name (names the trimmer can read, so a native build keeps its methods); tests point it at a
    /// class of their own.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
    internal static Type? MethodsType { get; set; } = FindClass();

    public string method => Text("method");

    /// <summary>The values of "params", in order; none when absent.</summary>
    public object?[]? arguments => _data.GetValueOrDefault("params") is List<object?> list ? list.ToArray() : null;

    public override double progress()
    {
        var name = method;
        var type = MethodsType;
        if (type is null) return Fail("there is no class " + MethodsClass);
        var args = arguments ?? [];
        var candidate = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == args.Length);
        if (candidate is null) return Fail(type.Name + " has no public static method of that name taking " + args.Length + " arguments");
        var parameters = candidate.GetParameters();
        var converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            if (!TryArgument(args[i], parameters[i].ParameterType, out converted[i])) return Fail("argument " + (i + 1) + " does not convert to " + parameters[i].ParameterType.Name);
        }
        try
        {
            var result = candidate.Invoke(null, converted);
            return ValueConversion.TryToDouble(result, out var d) ? d : Fail("its result is not a number");
        }
        catch (TargetInvocationException e)
        {
            return Fail("it threw " + e.InnerException?.GetType().Name + ": " + e.InnerException?.Message);
        }
    }

    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
    private static Type? FindClass() => Type.GetType("Verdigo." + MethodsClass) ?? Type.GetType(MethodsClass);

    /// <summary>A "params" value as the parameter's kind, by the standard value conversion.</summary>
    private static bool TryArgument(object? value, Type parameterType, out object? converted)
    {
        converted = null;
        // By-reference and pointer parameters take no JSON value.
        if (parameterType.IsByRef || parameterType.IsPointer || parameterType.IsByRefLike) return false;
        return ValueConversion.TryConvert(value, parameterType, out converted);
    }

    /// <summary>Progress 0, with one warning per token.</summary>
    private double Fail(string why)
    {
        if (!_warned)
        {
            _warned = true;
            Log.Warning("Progress rule method " + method + " cannot be called (" + why + "); its progress is 0");
        }
        return 0;
    }

    [StaticReset]
    internal static void ResetStatics() => MethodsType = FindClass();
}
