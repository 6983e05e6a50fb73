using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Verdigo.Engine;

/// <summary>
/// Compiles the game's code ahead of its first use, on a background thread, so that the first hit, the first
/// save or the win does not stop a frame while the JIT compiles what it runs. Each method of the given
/// assemblies (and the engine's own, its JSON and physics libraries) is prepared once; generic definitions,
/// abstract and native methods are left to the JIT. Where code is compiled ahead of time already (a native
/// build) there is nothing to do.
/// </summary>
public static class JitWarmUp
{
    [KeptAcrossResets("compiled code stays compiled for the process")]
    private static Thread? _Thread;

    [KeptAcrossResets("compiled code stays compiled for the process")]
    private static volatile bool _Done;

    /// <summary>Whether the background compilation has run to its end.</summary>
    public static bool Done => _Done || !RuntimeFeature.IsDynamicCodeCompiled;

    /// <summary>Methods prepared by the last warm-up, and how long it took.</summary>
    [KeptAcrossResets("compiled code stays compiled for the process")]
    public static (int Methods, TimeSpan Took) Result { get; private set; }

    /// <summary>Starts the warm-up once per process; later calls do nothing.</summary>
    public static void Start(params Assembly[] assemblies)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled || _Thread is not null) return;
        var all = new List<Assembly>(assemblies) { typeof(JitWarmUp).Assembly, typeof(Json).Assembly, typeof(Jitter2.World).Assembly };
        _Thread = new Thread(() => Run(all.Distinct().ToList())) { IsBackground = true, Name = "JIT warm-up", Priority = ThreadPriority.BelowNormal };
        _Thread.Start();
    }

    /// <summary>Waits until the warm-up has run (for benchmarks that model a player who waits at the panel).</summary>
    public static bool Wait(TimeSpan timeout) => _Thread is null || _Thread.Join(timeout);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only runs where code is compiled at run time; a method the trimmer removed is simply not prepared.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "As above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above.")]
    private static void Run(List<Assembly> assemblies)
    {
        var clock = Stopwatch.StartNew();
        var count = 0;
        // Generic types closed over the game's own value types (a HashSet of contact pairs, a tweener of vectors) have
        // code of their own that no open definition prepares: they are gathered from what the methods declare and
        // use, and prepared after the methods themselves.
        var closed = new HashSet<Type>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var field in type.GetFields(Everything)) Gather(field.FieldType, closed);
                foreach (var method in type.GetMethods(Everything))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
                        || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    count += Prepare(method.MethodHandle, null);
                    GatherFrom(method, closed);
                }
                foreach (var constructor in type.GetConstructors(Everything))
                {
                    // Compiled, not run: a type's initializer runs when the game first touches the type, as always.
                    count += Prepare(constructor.MethodHandle, null);
                    GatherFrom(constructor, closed);
                }
            }
        }
        foreach (var type in closed)
        {
            var instantiation = type.GetGenericArguments().Select(t => t.TypeHandle).ToArray();
            foreach (var method in type.GetMethods(Everything))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                count += Prepare(method.MethodHandle, instantiation);
            }
            foreach (var constructor in type.GetConstructors(Everything)) count += Prepare(constructor.MethodHandle, instantiation);
        }
        Result = (count, clock.Elapsed);
        _Done = true;
    }

    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only runs where code is compiled at run time.")]
    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only runs where code is compiled at run time.")]
    private static void GatherFrom(MethodBase method, HashSet<Type> closed)
    {
        if (method is MethodInfo info) Gather(info.ReturnType, closed);
        foreach (var parameter in method.GetParameters()) Gather(parameter.ParameterType, closed);
        try
        {
            if (method.GetMethodBody() is { } body)
            {
                foreach (var local in body.LocalVariables) Gather(local.LocalType, closed);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or FileNotFoundException)
        {
            // A body that cannot be read adds nothing.
        }
    }

    /// <summary>Adds a generic type closed over at least one value type (its own code, not shared), with those it is made of.</summary>
    private static void Gather(Type type, HashSet<Type> closed)
    {
        if (type.HasElementType)
        {
            Gather(type.GetElementType()!, closed);
            return;
        }
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters) return;
        var arguments = type.GetGenericArguments();
        if (!arguments.Any(a => a.IsValueType) || !closed.Add(type)) return;
        foreach (var argument in arguments) Gather(argument, closed);
    }

    private static int Prepare(RuntimeMethodHandle method, RuntimeTypeHandle[]? instantiation)
    {
        try
        {
            if (instantiation is null) RuntimeHelpers.PrepareMethod(method);
            else RuntimeHelpers.PrepareMethod(method, instantiation);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException or InvalidOperationException or NotSupportedException or FileNotFoundException)
        {
            // Some methods cannot be prepared alone (a type that fails to load, a delegate's runtime method): the JIT takes them when they run.
            return 0;
        }
    }
}
