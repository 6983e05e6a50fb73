namespace Verdigo.Backend;

/// <summary>When, in a batch, a player first started and first won one level (receive time), or null.</summary>
public sealed class LevelSummary
{
    public double? FirstStart { get; set; }
    public double? FirstWin { get; set; }
}
