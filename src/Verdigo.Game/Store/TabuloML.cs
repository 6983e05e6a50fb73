using System.Globalization;

namespace Verdigo;

/// <summary>
/// A progress rule over a store object, written as a JSON list of tokens: asked whether it is met
/// (<see cref="canAfford"/>) and how far along it is (<see cref="progress"/> of <see cref="target"/>), applied
/// (<see cref="pay"/>) or taken back (<see cref="charge"/>). A rule is a <see cref="TabuloMLNode"/> of leaves.
/// Events and throttling are in TabuloML.Events.cs, special target values in TabuloML.Special.cs.
/// </summary>
public abstract partial class TabuloML
{
    internal TabuloMLNode? _parent;

    /// <summary>A rule from its JSON text ("[]" when empty) for <paramref name="who"/> (none: the player).</summary>
    public static TabuloMLNode Make(string? ml, TabuloObject? who) => new(string.IsNullOrEmpty(ml) ? "[]" : ml, who);

    /// <summary>A rule from an already parsed list of token objects.</summary>
    public static TabuloMLNode Make(List<object?> tokens, TabuloObject? who) => new(tokens, who);

    public abstract bool canAfford();

    public abstract double progress();

    /// <summary>The part of progress and target that was already there when counting began.</summary>
    public abstract double relativeOffset();

    public abstract double target();

    public abstract void charge();

    public abstract void pay();

    public abstract void merge(TabuloML with);

    public abstract bool isSimilarTo(TabuloML token);

    /// <summary>The rule's JSON form, with any targets that merging changed.</summary>
    public abstract object? asArray();

    /// <summary>Seconds between two progress reports of a leaf; 0 reports every change.</summary>
    public abstract float eventFrequency { get; set; }

    /// <summary>The tokens of a node; none on leaves.</summary>
    public virtual List<TabuloML>? tokens => null;

    /// <summary>Progress over target, clamped to [0, 1]; a rule with a target of 0 is complete.</summary>
    public float progressPercent
    {
        get
        {
            var t = (float)target();
            return t == 0f ? 1f : Math.Clamp((float)progress() / t, 0f, 1f);
        }
    }

    public double progressHuman() => progress() - relativeOffset();

    public double targetHuman() => target() - relativeOffset();

    /// <summary>Progress over target counted from the relative offset, not clamped.</summary>
    public double progressPercentHuman() => (progress() - relativeOffset()) / (target() - relativeOffset());

    /// <summary>
    /// Whether applying <paramref name="other"/> would meet this rule. Only two single-cell rules on the same cell
    /// are compared; anything else counts as resolved.
    /// </summary>
    public bool wouldBeResolvedBy(TabuloML other)
    {
        if (canAfford()) return true;
        if (tokens is not [TabuloMLLeafCell mine] || other.tokens is not [TabuloMLLeafCell theirs]) return true;
        if (!SameText(mine, theirs, "rowKey") || !SameText(mine, theirs, "rowSet") || !SameText(mine, theirs, "column")) return true;
        return target() <= progress() + other.target();
    }

    private static bool SameText(TabuloMLLeaf a, TabuloMLLeaf b, string key) =>
        string.Equals(a.Text(key), b.Text(key), StringComparison.Ordinal);

    /// <summary>A token value as a double: numbers as they are, numeric text parsed, anything else 0.</summary>
    internal static double ToDouble(object? value) =>
        value is string s
            ? double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0
            : ValueConversion.TryToDouble(value, out var d) ? d : 0;
}
