namespace Verdigo.Backend.Dashboard;

/// <summary>The totals of a range.</summary>
public sealed record DashboardSummary(long Events, long Players, long Sessions, long LevelStarts, long LevelEnds, long Errors);
