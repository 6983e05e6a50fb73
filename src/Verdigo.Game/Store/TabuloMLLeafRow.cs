namespace Verdigo;

/// <summary>A fixed reward row: always met, progress 1, target "amount" (1 when absent).</summary>
public sealed class TabuloMLLeafRow : TabuloMLLeaf
{
    public const string TokenType = "row";

    public TabuloMLLeafRow(TabuloMLNode node, OrderedDictionary<string, object?> data)
        : base(node, data)
    {
    }

    public override bool canAfford() => true;

    public override double progress() => 1;

    public override double target() => _data.TryGetValue("amount", out var amount) ? ToDouble(amount) : 1;
}
