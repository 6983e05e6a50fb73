using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Verdigo.Engine;

namespace Verdigo.Desktop.Tests;

/// <summary>
/// A reset puts every static field back, not only the ones its author remembered: a level played between two
/// snapshots of the state a reset leaves must change nothing that the second reset does not restore, and every field
/// of a resetting type, changed by hand, must come back when its type's reset runs. The snapshots look at fields,
/// whatever finds and calls the resets.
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

    [Fact]
    public void EveryStaticFieldOfAResettingType_ChangedByHand_IsPutBackByItsOwnReset()
    {
        // Playing a level reaches only the fields that a level uses: here every field is changed by hand, type by
        // type, and that type's own resets must put each one back.
        var types = ResettingTypes().ToList();
        var result = ChangeAndReset(types);
        Assert.True(result.notRestored.Count == 0,
            "static fields that their type's reset does not put back (reset them, or mark them [KeptAcrossResets] with a reason):\n"
            + string.Join("\n", result.notRestored));
        // What cannot be changed by hand is a collection of the engine's own objects or another library's object
        // (a world, a socket, a timer), which the played level above fills or its type's reset replaces; every plain
        // value, text, flag, enum member, delegate and collection of plain values is changed and checked.
        var plain = result.unchanged.Where(f => f.FieldType.IsValueType || f.FieldType == typeof(string) || typeof(Delegate).IsAssignableFrom(f.FieldType))
            .Select(f => f.DeclaringType!.FullName + "." + f.Name).ToList();
        Assert.True(plain.Count == 0, "static fields of plain kinds that could not be changed by hand:\n" + string.Join("\n", plain));
        Assert.True(result.changed > 100, "the shipped types' fields are changed: " + result.changed);
    }

    [Fact]
    public void ChangingByHand_FindsTheFieldsAResetForgets_WhateverAGameWouldTouch()
    {
        var result = ChangeAndReset([typeof(Forgetful)]);
        Assert.Equal(
            [nameof(Forgetful.Forgotten), nameof(Forgetful.Holder), nameof(Forgetful.Pending), nameof(Forgetful.Untouched)],
            result.notRestored.Select(k => k[(typeof(Forgetful).FullName!.Length + 1)..k.IndexOf('\n')]).Order(StringComparer.Ordinal));
        Assert.Equal([nameof(Forgetful.Fixed)], result.unchanged.Select(f => f.Name));
    }

    /// <summary>
    /// Changes every static field of each type by hand and calls that type's own resets; lists the fields whose
    /// value then differs from what a full reset leaves, and the fields that could not be changed at all.
    /// </summary>
    private static (List<string> notRestored, List<FieldInfo> unchanged, int changed) ChangeAndReset(IReadOnlyList<Type> types)
    {
        var notRestored = new List<string>();
        var unchanged = new List<FieldInfo>();
        var changed = 0;
        Time.UseClock(new ManualClock(_Start));
        try
        {
            foreach (var type in types)
            {
                // What the type's own resets leave, after the full reset: other types' resets may fill it in later.
                var resets = StaticState.Resets().Where(r => r.DeclaringType == type).ToList();
                StaticState.ResetAll();
                foreach (var reset in resets) reset.Run();
                var baseline = Snapshot([type]);
                foreach (var field in type.GetFields(Flags))
                {
                    var key = type.FullName + "." + field.Name;
                    if (!baseline.ContainsKey(key) || _NotReset.ContainsKey(key)) continue;
                    // A readonly field of a type that cannot change holds a constant.
                    if (field.IsInitOnly && StaticStateTests.IsImmutable(field.FieldType, new HashSet<Type>())) continue;
                    var undo = FieldChanger.Change(field);
                    if (Snapshot([type])[key] == baseline[key])
                    {
                        unchanged.Add(field);
                        continue;
                    }
                    try
                    {
                        foreach (var reset in resets) reset.Run();
                    }
                    catch (Exception) when (undo is not null)
                    {
                        // The reset uses what the field holds, which in play is never missing or made up: it cannot be tested so.
                        undo();
                        StaticState.ResetAll();
                        foreach (var reset in resets) reset.Run();
                        unchanged.Add(field);
                        continue;
                    }
                    changed++;
                    var after = Snapshot([type])[key];
                    if (after != baseline[key]) notRestored.Add(key + "\n    after its reset: " + Clip(baseline[key]) + "\n    changed, then reset: " + Clip(after));
                }
            }
        }
        finally
        {
            StaticState.ResetAll();
            Time.UseClock(new SystemClock());
        }
        return (notRestored, unchanged, changed);
    }

    /// <summary>Fields that a type's reset leaves as they are on purpose, with the reason.</summary>
    private static readonly Dictionary<string, string> _NotReset = new(StringComparer.Ordinal)
    {
        ["Verdigo.Engine.Input._StillHeld"] = "scratch of one latching pass, emptied before each use",
        ["Verdigo.Engine.Physics._castMask"] = "the running cast's query, set before every cast",
        ["Verdigo.Engine.Physics._castTriggers"] = "the running cast's query, set before every cast",
        ["Verdigo.Engine.Physics._castOrigin"] = "the running cast's query, set before every cast",
        ["Verdigo.Engine.Physics._castDirection"] = "the running cast's query, set before every cast",
        ["Verdigo.Engine.Physics._castMax"] = "the running cast's query, set before every cast",
        ["Verdigo.Engine.Physics._collecting"] = "the running cast's result list, set before and cleared after every cast",
        ["Verdigo.Engine.Physics._AllHits"] = "scratch of one RaycastAll, emptied after it",
        ["Verdigo.Engine.Platform.<deviceModel>k__BackingField"] = "a fact of the machine, read once when the process starts",
        ["Verdigo.Engine.Platform.<deviceName>k__BackingField"] = "a fact of the machine, read once when the process starts",
        ["Verdigo.Engine.Platform.<operatingSystem>k__BackingField"] = "a fact of the machine, read once when the process starts",
        ["Verdigo.Engine.Platform.<systemMemorySize>k__BackingField"] = "a fact of the machine, read once when the process starts",
        ["Verdigo.Engine.Platform.<deviceUniqueIdentifier>k__BackingField"] = "a fact of the machine (or of the run's VERDIGO_DEVICE_ID), read once when the process starts",
        ["Verdigo.Engine.Resources._TextExtensions"] = "a table of constants that nothing writes",
        ["Verdigo.ErrorReporting._Optional"] = "a table of constants that nothing writes",
        ["Verdigo.Deployment.EnvironmentNames"] = "a table of constants that nothing writes",
        ["Verdigo.CanvasManager._Empty"] = "the empty answer given while no canvas manager lives, which nothing writes",
        ["Verdigo.Deployment._CommandLine"] = "the process's command line, which outlives a reset; ClearOverrides drops it",
    };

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
        public static readonly List<string> Cleared = new();
        public static readonly Queue<int> Pending = new();
        public static Action? Untouched = null;
        public static string Name = "n";
        public static readonly Lazy<int> Fixed = new(() => 1);

        [StaticReset]
        public static void Reset()
        {
            Remembered = 0;
            Cleared.Clear();
            Name = "n";
        }
    }

    internal sealed class Box
    {
        public readonly List<string> Items = new();
    }
}
