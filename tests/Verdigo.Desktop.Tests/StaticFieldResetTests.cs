using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Verdigo.Engine;

namespace Verdigo.Desktop.Tests;

/// <summary>
/// A reset puts every static field back, not only the ones its author remembered: a level played between two
/// snapshots of the state a reset leaves must change nothing that the second reset does not restore. The snapshots
/// look at fields, whatever finds and calls the resets.
/// </summary>
[Collection("Engine")]
public sealed class StaticFieldResetTests
{
    private static readonly DateTime _Start = new(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>How deep a snapshot looks into the objects a static field holds.</summary>
    private const int Depth = 3;

    [Fact]
    public void AfterALevelIsPlayed_AResetPutsEveryStaticFieldOfAResettingType_BackAsItWasAtStartUp()
    {
        var before = SnapshotAfterReset();
        var solution = Path.Combine(LevelSolutionTests.LevelsDir, LevelVariant.Default.SolutionFile(1));
        var played = LevelReplay.Run(1, InputScript.Load(solution), 60);
        Assert.True(played.Won, "the level is played through, so that its services have state to reset");
        var after = SnapshotAfterReset();

        var changed = before.Keys.Where(k => before[k] != after[k])
            .Select(k => k + "\n    at start-up: " + Clip(before[k]) + "\n    after reset: " + Clip(after[k]))
            .ToList();
        Assert.True(changed.Count == 0,
            "static fields that their type's reset does not put back (reset them, or mark them [KeptAcrossResets] with a reason):\n"
            + string.Join("\n", changed));
        Assert.Contains(before.Keys, k => k.StartsWith(typeof(Gateway).FullName + ".", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSnapshot_SeesAFieldTheResetForgets_DeepInsideWhatItHolds()
    {
        Forgetful.Remembered = 0;
        Forgetful.Forgotten = 1;
        Forgetful.Holder.Items.Add("a");
        var before = Snapshot([typeof(Forgetful)]);
        Forgetful.Remembered = 2;
        Forgetful.Forgotten = 2;
        Forgetful.Holder.Items.Add("b");
        Forgetful.Reset();
        var after = Snapshot([typeof(Forgetful)]);

        var changed = before.Keys.Where(k => before[k] != after[k]).Select(k => k[(typeof(Forgetful).FullName!.Length + 1)..]).ToList();
        Assert.Equal([nameof(Forgetful.Forgotten), nameof(Forgetful.Holder)], changed.Order());
    }

    /// <summary>The state that a reset leaves, on the clock that a host starts from.</summary>
    private static Dictionary<string, string> SnapshotAfterReset()
    {
        // Listing the types loads their assemblies, so that the reset reaches them the first time too.
        var types = ResettingTypes().ToList();
        Time.UseClock(new ManualClock(_Start));
        try
        {
            StaticState.ResetAll();
            return Snapshot(types);
        }
        finally
        {
            Time.UseClock(new SystemClock());
        }
    }

    /// <summary>The types of the shipped assemblies that declare a reset.</summary>
    private static IEnumerable<Type> ResettingTypes() =>
        new[] { typeof(Runtime).Assembly, typeof(JsonParseException).Assembly, typeof(Game).Assembly, typeof(App).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsGenericTypeDefinition && t.GetMethods(Flags).Any(m => m.IsDefined(typeof(StaticResetAttribute), false)));

    private const BindingFlags Flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>A description of every static field of the types that a reset should restore, by field.</summary>
    private static Dictionary<string, string> Snapshot(IEnumerable<Type> types)
    {
        var snapshot = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in types)
        {
            foreach (var field in type.GetFields(Flags))
            {
                if (field.IsLiteral || field.IsDefined(typeof(ThreadStaticAttribute), false) || Kept(type, field)) continue;
                var text = new StringBuilder();
                Describe(field.GetValue(null), Depth, text, new HashSet<object>(ReferenceEqualityComparer.Instance));
                snapshot[type.FullName + "." + field.Name] = text.ToString();
            }
        }
        return snapshot;
    }

    /// <summary>
    /// Writes what a value holds: plain values as text, a delegate as the methods it calls, a collection as its
    /// elements and any other object as its type and fields, down to <paramref name="depth"/> objects deep. An
    /// object's identity does not count, so a reset may put a fresh one in place of the old.
    /// </summary>
    private static void Describe(object? value, int depth, StringBuilder text, HashSet<object> seen)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                return;
            case string s:
                text.Append('"').Append(s).Append('"');
                return;
            case IFormattable f when value.GetType().IsPrimitive || value.GetType().IsEnum || value is decimal or DateTime or TimeSpan or Guid:
                text.Append(f.ToString(null, CultureInfo.InvariantCulture));
                return;
            case bool or char:
                text.Append(value);
                return;
            case Delegate d:
                text.Append("delegate(");
                foreach (var call in d.GetInvocationList()) text.Append(call.Method.DeclaringType?.Name).Append('.').Append(call.Method.Name).Append(';');
                text.Append(')');
                return;
            case MemberInfo or Assembly:
                text.Append(value);
                return;
        }
        var type = value.GetType();
        text.Append(type.Name);
        if (!type.IsValueType && !seen.Add(value))
        {
            text.Append("(seen)");
            return;
        }
        // Another library's object is its own business; a service holds it, and the service's reset replaces it.
        if (depth == 0 || !type.IsValueType && !Ours(type) && !IsCollection(value)) return;
        if (IsCollection(value))
        {
            var elements = new List<string>();
            foreach (var item in (IEnumerable)value)
            {
                var element = new StringBuilder();
                Describe(item, depth - 1, element, seen);
                elements.Add(element.ToString());
            }
            // A hashed collection's order depends on its history, not on what it holds.
            if (value is not IList) elements.Sort(StringComparer.Ordinal);
            text.Append('[').AppendJoin(", ", elements).Append(']');
            return;
        }
        text.Append('{');
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                text.Append(f.Name).Append('=');
                Describe(f.GetValue(value), type.IsValueType ? depth : depth - 1, text, seen);
                text.Append(' ');
            }
        }
        text.Append('}');
    }

    private static bool Ours(Type type) => type.Assembly.GetName().Name!.StartsWith("Verdigo.", StringComparison.Ordinal);

    private static bool IsCollection(object value) =>
        value is IEnumerable && (value.GetType().IsArray || value.GetType().Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true);

    private static bool Kept(Type type, FieldInfo field)
    {
        if (field.IsDefined(typeof(KeptAcrossResetsAttribute), false)) return true;
        var name = field.Name;
        // An auto-property's backing field carries the property's name.
        if (name.StartsWith('<') && name.IndexOf(">k__BackingField", StringComparison.Ordinal) is > 1 and var end)
        {
            return type.GetProperty(name[1..end], Flags)?.IsDefined(typeof(KeptAcrossResetsAttribute), false) == true;
        }
        return false;
    }

    private static string Clip(string text) => text.Length <= 300 ? text : text[..300] + "…";

    internal static class Forgetful
    {
        public static int Remembered;
        public static int Forgotten;
        public static readonly Box Holder = new();

        [StaticReset]
        public static void Reset() => Remembered = 0;
    }

    internal sealed class Box
    {
        public readonly List<string> Items = new();
    }
}
