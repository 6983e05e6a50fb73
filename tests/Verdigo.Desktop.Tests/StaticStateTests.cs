using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Verdigo.Engine;

namespace Verdigo.Desktop.Tests;

/// <summary>
/// Static state is reset through one entry point that finds its reset methods by attribute; these tests make sure
/// a new static service cannot forget to join it.
/// </summary>
[Collection("Engine")]
public class StaticStateTests
{
    private static readonly Assembly[] _Shipped =
    [
        typeof(Runtime).Assembly,
        typeof(JsonParseException).Assembly,
        typeof(Game).Assembly,
        typeof(App).Assembly,
    ];

    [Fact]
    public void EveryTypeWithMutableStaticState_HasAReset()
    {
        var offenders = _Shipped.SelectMany(MutableStaticsWithoutReset).ToList();
        Assert.True(offenders.Count == 0,
            "static state that StaticState.ResetAll does not cover (give the type a [StaticReset] method, or mark the field [KeptAcrossResets] with a reason):\n"
            + string.Join("\n", offenders));
    }

    [Fact]
    public void TheClassifier_TellsStateFromConstants()
    {
        var found = MutableStaticsWithoutReset(typeof(StaticStateTests).Assembly).ToList();
        Assert.Contains(found, f => f.EndsWith(nameof(Samples.Counter)));
        Assert.Contains(found, f => f.EndsWith(nameof(Samples.Pending)));
        Assert.Contains(found, f => f.EndsWith(nameof(Samples.Dice)));
        Assert.Contains(found, f => f.EndsWith("Hidden"));
        Assert.DoesNotContain(found, f => f.Contains(nameof(Samples.Name)) || f.Contains(nameof(Samples.Pattern))
            || f.Contains(nameof(Samples.Names)) || f.Contains(nameof(Samples.Origin)) || f.Contains(nameof(Samples.Cache))
            || f.Contains(nameof(Samples.Handler)) || f.Contains(nameof(Samples.Table)) || f.Contains(nameof(Samples.Scratch)));
        Assert.DoesNotContain(found, f => f.Contains(nameof(ResetSample)));
    }

    [Fact]
    public void ResetAll_CallsTheMarkedResetsInOrder()
    {
        var resets = StaticState.Resets();
        Assert.Contains(resets, m => m.DeclaringType == typeof(Runtime));
        Assert.Contains(resets, m => m.DeclaringType == typeof(Settings));
        Assert.Contains(resets, m => m.DeclaringType == typeof(ResetSample));
        var gateway = resets.ToList().FindIndex(m => m.DeclaringType == typeof(Gateway));
        var runtime = resets.ToList().FindIndex(m => m.DeclaringType == typeof(Runtime));
        Assert.True(gateway < runtime, "the gateway stops its socket before the rest of the state goes");

        ResetSample.Value = 5;
        Settings.Verbose = !Settings.Verbose;
        var verbose = Settings.Verbose;
        StaticState.ResetAll();
        Assert.Equal(0, ResetSample.Value);
        Assert.NotEqual(verbose, Settings.Verbose);
    }

    [Fact]
    public void TheGeneratedRegistration_HoldsEveryMarkedReset_WithItsOrder()
    {
        // What reflection finds marked is what the module initializers registered: an assembly without the
        // generator, or a reset the generator missed, would otherwise never be called.
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var assemblies = _Shipped.Append(typeof(StaticStateTests).Assembly).ToHashSet();
        var marked = assemblies.SelectMany(a => a.GetTypes()).SelectMany(t => t.GetMethods(flags))
            .Select(m => (Method: m, Mark: m.GetCustomAttribute<StaticResetAttribute>(false)))
            .Where(m => m.Mark is not null)
            .Select(m => m.Method.DeclaringType!.FullName + "." + m.Method.Name + " order " + m.Mark!.Order)
            .Order(StringComparer.Ordinal).ToList();
        var registered = StaticState.Resets().Where(r => assemblies.Contains(r.DeclaringType.Assembly))
            .Select(r => r.Name + " order " + r.Order)
            .Order(StringComparer.Ordinal).ToList();
        Assert.True(marked.Count > 40, "the engine and the game mark their resets");
        Assert.Equal(marked, registered);
    }

    [Fact]
    public void ASecondLiveHeadlessHost_IsRefused()
    {
        using (var first = new HeadlessHost())
        {
            var e = Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
            Assert.Contains("HeadlessHost", e.Message);
            first.Step(0.1);
        }
        using var next = new HeadlessHost();
        next.Step(0.1);
    }

    /// <summary>The static fields of an assembly that hold mutable state no reset covers.</summary>
    private static IEnumerable<string> MutableStaticsWithoutReset(Assembly assembly)
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            if (IsCompilerGenerated(type) || type.IsGenericTypeDefinition && type.GetFields(flags).Length == 0) continue;
            // A type with a reset is checked field by field, by value, in StaticFieldResetTests.
            if (type.GetMethods(flags).Any(m => m.IsDefined(typeof(StaticResetAttribute), false))) continue;
            foreach (var field in type.GetFields(flags))
            {
                // A thread's own scratch is not process-wide state, and a reset on one thread could not reach it.
                if (field.IsLiteral || field.IsDefined(typeof(ThreadStaticAttribute), false) || Kept(type, field)) continue;
                if (field.IsInitOnly && IsImmutable(field.FieldType, new HashSet<Type>())) continue;
                yield return type.FullName + "." + Regex.Replace(field.Name, "^<(.+)>k__BackingField$", "$1");
            }
        }
    }

    private static bool Kept(Type type, FieldInfo field)
    {
        if (field.IsDefined(typeof(KeptAcrossResetsAttribute), false)) return true;
        // An auto-property's backing field carries the property's name.
        var match = Regex.Match(field.Name, "^<(.+)>k__BackingField$");
        return match.Success && type.GetProperty(match.Groups[1].Value, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)?
            .IsDefined(typeof(KeptAcrossResetsAttribute), false) == true;
    }

    private static bool IsCompilerGenerated(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a value of this type, held in a readonly field, cannot change: values copied out of the field,
    /// text, delegates, reflection handles, encodings, search sets, regular expressions, locks, read-only views and
    /// immutable collections, and classes whose own fields are all readonly and immutable.
    /// </summary>
    internal static bool IsImmutable(Type type, HashSet<Type> seen)
    {
        if (type.IsValueType || type == typeof(string) || type == typeof(Regex) || type == typeof(Lock) || type == typeof(object)
            || typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type)
            || typeof(System.Text.Encoding).IsAssignableFrom(type) || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(System.Buffers.SearchValues<>))
        {
            return true;
        }
        if (type.IsArray) return false;
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyDictionary<,>) || definition == typeof(IReadOnlySet<>)
                || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IEnumerable<>)
                || definition.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen")
            {
                return type.GetGenericArguments().All(a => IsImmutable(a, seen));
            }
        }
        if (type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen") return true;
        if (type.IsInterface || type.IsAbstract || !type.IsSealed && type.Assembly != typeof(Runtime).Assembly && type.Assembly != typeof(Game).Assembly) return false;
        if (!seen.Add(type)) return true;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly || !IsImmutable(f.FieldType, seen)) return false;
            }
        }
        return true;
    }

    private static class Samples
    {
        public const int Constant = 1;
        public static int Counter = 1;
        public static readonly List<string> Pending = new();
        public static readonly Random Dice = new(1);
        public static readonly string Name = "n";
        public static readonly Regex Pattern = new("a");
        public static readonly IReadOnlyList<string> Names = ["a"];
        public static readonly System.Numerics.Vector3 Origin = default;
        public static readonly Action Handler = () => { };
        public static int Hidden { get; set; }
        [ThreadStatic]
        public static List<int>? Scratch = null!;
        [KeptAcrossResets("a test of the exemption")]
        public static readonly Dictionary<string, int> Cache = new();
        public static readonly ImmutableArray<int> Table = [1, 2];
    }
}

/// <summary>A static service of the test assembly: the entry point finds its reset as it finds the game's.</summary>
internal static class ResetSample
{
    public static int Value;

    [StaticReset]
    internal static void Reset() => Value = 0;
}
