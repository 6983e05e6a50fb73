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
        const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Everything))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
                        || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    count += Prepare(method.MethodHandle);
                }
                foreach (var constructor in type.GetConstructors(Everything))
                {
                    if (constructor.IsStatic) continue;
                    count += Prepare(constructor.MethodHandle);
                }
            }
        }
        Result = (count, clock.Elapsed);
        _Done = true;
    }

    private static int Prepare(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException or InvalidOperationException or NotSupportedException or FileNotFoundException)
        {
            // Some methods cannot be prepared alone (a type that fails to load, a delegate's runtime method): the JIT takes them when they run.
            return 0;
        }
    }
}
