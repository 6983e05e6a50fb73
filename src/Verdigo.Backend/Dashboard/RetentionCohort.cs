namespace Verdigo.Backend.Dashboard;

/// <summary>The players whose first "Session" was on one day, and how many came back on each retention day (null: not yet reached).</summary>
public sealed record RetentionCohort(long Day, long Players, long?[] Returned);
