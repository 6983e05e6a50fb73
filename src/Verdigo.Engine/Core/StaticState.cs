using System.Reflection;

namespace Verdigo.Engine;

/// <summary>
/// The one entry point that resets the process-wide state of the engine and of everything built on it. It calls
/// every method marked <see cref="StaticResetAttribute"/> in the engine and in every loaded assembly that
/// references it, so a new static service joins by marking its reset method; nothing keeps a list by hand.
/// </summary>
public static class StaticState
{
    private static readonly string _EngineName = typeof(StaticState).Assembly.GetName().Name!;

    [KeptAcrossResets("reset methods of an assembly never change once it is loaded")]
    private static readonly Dictionary<Assembly, MethodInfo[]> _Found = new();

    /// <summary>Resets every static service of every loaded assembly built on the engine.</summary>
    public static void ResetAll()
    {
        foreach (var reset in Resets()) reset.Invoke(null, null);
    }

    /// <summary>The reset methods, in the order <see cref="ResetAll"/> calls them.</summary>
    public static IReadOnlyList<MethodInfo> Resets()
    {
        var all = new List<(int Order, int Rank, string Name, MethodInfo Method)>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var rank = assembly == typeof(StaticState).Assembly ? 0 : 1;
            if (rank == 1 && !BuiltOnEngine(assembly)) continue;
            foreach (var m in ResetsIn(assembly))
            {
                all.Add((m.GetCustomAttribute<StaticResetAttribute>()!.Order, rank, m.DeclaringType!.FullName + "." + m.Name, m));
            }
        }
        return all.OrderBy(r => r.Order).ThenBy(r => r.Rank).ThenBy(r => r.Name, StringComparer.Ordinal).Select(r => r.Method).ToArray();
    }

    /// <summary>The reset methods declared in one assembly; a marked method with parameters or an instance is an error.</summary>
    public static MethodInfo[] ResetsIn(Assembly assembly)
    {
        lock (_Found)
        {
            if (_Found.TryGetValue(assembly, out var found)) return found;
            const BindingFlags flags = BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            found = assembly.GetTypes()
                .SelectMany(t => t.GetMethods(flags))
                .Where(m => m.IsDefined(typeof(StaticResetAttribute), false))
                .ToArray();
            foreach (var m in found)
            {
                if (!m.IsStatic || m.GetParameters().Length > 0 || m.ContainsGenericParameters)
                {
                    throw new InvalidOperationException(m.DeclaringType + "." + m.Name + " is marked as a static reset but is not a parameterless static method");
                }
            }
            _Found[assembly] = found;
            return found;
        }
    }

    private static bool BuiltOnEngine(Assembly assembly) =>
        !assembly.IsDynamic && assembly.GetReferencedAssemblies().Any(n => n.Name == _EngineName);
}
