namespace Verdigo;

/// <summary>
/// A token of a rule: holds the token's JSON object (which <see cref="asArray"/> returns, so merged targets show
/// in the rule's JSON form) and compares progress with target by the token's "operator".
/// </summary>
public abstract class TabuloMLLeaf : TabuloML
{
    public const string RelativeRowSet = "tabulo_ml_relative";

    protected readonly OrderedDictionary<string, object?> _data;

    protected TabuloMLLeaf(TabuloMLNode node, OrderedDictionary<string, object?> data)
    {
        _parent = node;
        _data = data;
    }

    public OrderedDictionary<string, object?> data => _data;

    public TabuloMLNode? parent => _parent;

    /// <summary>The parent rule's store object.</summary>
    public TabuloObject? who => _parent?.who;

    public override float eventFrequency
    {
        get => _parent?.eventFrequency ?? 0f;
        set
        {
            if (_parent is not null) _parent.eventFrequency = value;
        }
    }

    public string oper => Text("operator");

    /// <summary>"target" as a number (special values included) plus the relative offset; 0 without "target".</summary>
    public override double target()
    {
        if (!_data.TryGetValue("target", out var value)) return 0;
        return getSpecial(value) + (hasRelativeProgress ? relativeProgress() : 0);
    }

    public bool hasRelativeProgress => _data.ContainsKey("relative");

    /// <summary>The "value" of the row named by "relative" in the row set "tabulo_ml_relative" of <see cref="who"/>.</summary>
    public double relativeProgress() => relativeRow?.get<double>("value") ?? 0;

    public override double relativeOffset() => hasRelativeProgress ? relativeProgress() : 0;

    public override bool canAfford()
    {
        var p = progress();
        var t = target();
        return oper switch
        {
            ">" => p > t,
            ">=" => p >= t,
            "<" => p < t,
            "<=" => p <= t,
            "=" => p == t,
            _ => false,
        };
    }

    public override void charge()
    {
    }

    public override void pay()
    {
    }

    public override void merge(TabuloML with)
    {
    }

    public override bool isSimilarTo(TabuloML token) => false;

    public override object? asArray() => _data;

    /// <summary>The type data row of the table "rowSet" under "rowKey", read at <paramref name="column"/> as text.</summary>
    public string typeValue(string column) =>
        TypeSelect.Select(Text("rowSet"), _data.GetValueOrDefault("rowKey")) is { } row ? row.get<string>(column) : "";

    /// <summary>The row named by "relative", found or created; none without "relative" or a store object.</summary>
    protected TabuloRow? relativeRow =>
        hasRelativeProgress ? who?[RelativeRowSet]?.getP(Text("relative")) : null;

    /// <summary>A token value's text form; empty text when absent.</summary>
    internal string Text(string key) => ValueConversion.ToText(_data.GetValueOrDefault(key));
}
