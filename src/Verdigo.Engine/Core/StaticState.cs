namespace Verdigo.Engine;

/// <summary>
/// The one entry point that resets the process-wide state of the engine and of everything built on it. It calls
/// every method marked <see cref="StaticResetAttribute"/>: a source generator (Verdigo.Generators) writes, into each
/// assembly built on the engine, a module initializer that registers that assembly's marked methods here. So a new
/// static service joins by marking its reset method, nothing keeps a list by hand, and nothing is looked up by
/// reflection, which a trimmed, natively compiled program could not do.
/// </summary>
public static class StaticState
{
    private static readonly string _EngineName = typeof(StaticState).Assembly.GetName().Name!;
    private static readonly Lock _Lock = new();

    [KeptAcrossResets("what the loaded assemblies registered as they loaded; it never changes afterwards")]
    private static readonly List<(int Rank, Reset Reset)> _Registered = new();

    [KeptAcrossResets("the registered resets in their order, made again when an assembly registers more")]
    private static Reset[]? _Ordered;

    /// <summary>One marked reset method: its type, the type's full name as reflection writes it, the method, its order and the call.</summary>
    public sealed record Reset(Type DeclaringType, string TypeName, string Method, int Order, Action Run)
    {
        public string Name => TypeName + "." + Method;
    }

    /// <summary>Called by the generated module initializer of each assembly with that assembly's reset methods.</summary>
    public static void Register(string assembly, Reset[] resets)
    {
        var rank = assembly == _EngineName ? 0 : 1;
        lock (_Lock)
        {
            foreach (var r in resets) _Registered.Add((rank, r));
            _Ordered = null;
        }
    }

    /// <summary>Resets every static service of every loaded assembly built on the engine.</summary>
    public static void ResetAll()
    {
        foreach (var reset in Resets()) reset.Run();
    }

    /// <summary>The reset methods in the order <see cref="ResetAll"/> calls them: by order, the engine's first, then by name.</summary>
    public static IReadOnlyList<Reset> Resets()
    {
        lock (_Lock)
        {
            return _Ordered ??= _Registered
                .OrderBy(r => r.Reset.Order).ThenBy(r => r.Rank).ThenBy(r => r.Reset.Name, StringComparer.Ordinal)
                .Select(r => r.Reset).ToArray();
        }
    }
}
