using Verdigo.Engine;

namespace Verdigo;

/// <summary>A rule: an ordered list of tokens (leaves, or nodes after merging) over one store object.</summary>
public sealed class TabuloMLNode : TabuloML
{
    private readonly List<TabuloML> _tokens = new();
    private readonly TabuloObject? _who;
    private float _eventFrequecy;

    /// <summary>A rule from JSON text; text that is not a JSON list gives a rule without tokens.</summary>
    public TabuloMLNode(string ml, TabuloObject? who)
    {
        _who = who ?? Game.Me;
        object? parsed;
        try
        {
            parsed = Json.Parse(ml);
        }
        catch (JsonParseException e)
        {
            Log.Warning("A progress rule cannot be read and has no tokens: " + e.Message);
            return;
        }
        if (parsed is List<object?> list) addTokens(list);
    }

    /// <summary>A rule from a parsed list of token objects.</summary>
    public TabuloMLNode(List<object?> tokens, TabuloObject? who)
    {
        _who = who ?? Game.Me;
        addTokens(tokens);
    }

    /// <summary>The store object the rule reads and writes.</summary>
    public TabuloObject? who => _who;

    public override List<TabuloML> tokens => _tokens;

    public override float eventFrequency
    {
        get => _eventFrequecy;
        set => _eventFrequecy = value;
    }

    /// <summary>Makes a leaf of each token object's "type"; an unknown type is logged and left out.</summary>
    public void addTokens(List<object?> parsed)
    {
        foreach (var item in parsed)
        {
            var data = item as OrderedDictionary<string, object?>;
            var type = data is null ? "" : ValueConversion.ToText(data.GetValueOrDefault("type"));
            TabuloMLLeaf? leaf = data is null ? null : type switch
            {
                TabuloMLLeafCell.TokenType => new TabuloMLLeafCell(this, data),
                TabuloMLLeafRowSet.TokenType => new TabuloMLLeafRowSet(this, data),
                TabuloMLLeafMethod.TokenType => new TabuloMLLeafMethod(this, data),
                TabuloMLLeafRow.TokenType => new TabuloMLLeafRow(this, data),
                _ => null,
            };
            if (leaf is null)
            {
                Log.Warning("Invalid Token Type: " + type);
                continue;
            }
            if (_events) leaf.activateEvents(_eventFrequecy);
            _tokens.Add(leaf);
        }
    }

    /// <summary>Met when every token is met (asked in order, stopping at the first that is not); always met without tokens.</summary>
    public override bool canAfford()
    {
        foreach (var token in _tokens)
        {
            if (!token.canAfford()) return false;
        }
        return true;
    }

    public override double target() => _tokens.Sum(t => t.target());

    public override double progress() => _tokens.Sum(t => t.progress());

    public override double relativeOffset() => _tokens.Sum(t => t.relativeOffset());

    public override void charge()
    {
        foreach (var token in _tokens) token.charge();
    }

    public override void pay()
    {
        foreach (var token in _tokens) token.pay();
    }

    /// <summary>
    /// Merges a rule in: a node token by token; a token into the first similar one (a cell of the same row,
    /// operator and column adds its target); anything else is appended, and watched if this rule is watching.
    /// </summary>
    public override void merge(TabuloML with)
    {
        if (with is TabuloMLNode node)
        {
            foreach (var token in node.tokens.ToList()) merge(token);
            return;
        }
        foreach (var token in _tokens)
        {
            if (token.isSimilarTo(with))
            {
                token.merge(with);
                return;
            }
        }
        _tokens.Add(with);
        with._parent = this;
        if (_events && !_eventsTemporarilyOff) with.activateEvents(_eventFrequecy);
    }

    public override bool isSimilarTo(TabuloML token) => false;

    public override object? asArray() => _tokens.Select(t => t.asArray()).ToList();

    public override void addEventListeners()
    {
        foreach (var token in _tokens) token.activateEvents(_eventFrequecy);
    }

    public override void removeEventListeners()
    {
        foreach (var token in _tokens) token.removeEventListeners();
    }

    public override void dispose()
    {
        base.dispose();
        foreach (var token in _tokens) token.dispose();
    }
}
