namespace Verdigo.Backend.Dashboard;

/// <summary>The totals of a range.</summary>
public sealed record SummaryFigure(string Range, double Now, long Events, long Players, long Sessions, long LevelStarts, long LevelEnds, long Errors);

/// <summary>
/// The funnel: per level, the players who first started and first won it in the range; levels past the cap are
/// folded into <see cref="FoldedLevels"/> levels with <see cref="FoldedStarted"/> starts.
/// </summary>
public sealed record FunnelFigure(string Range, double Now, IReadOnlyList<FunnelLevel> Levels, int FoldedLevels, long FoldedStarted);

/// <summary>The readout of every bucket test.</summary>
public sealed record BucketsFigure(string Range, double Now, List<TestReadout> Tests);

/// <summary>Retention by first-session day for the cohorts of the range, on the days listed.</summary>
public sealed record RetentionFigure(string Range, double Now, string Clock, int[] Days, List<RetentionCohort> Cohorts);

/// <summary>The last sixty minutes, each event name's counts per minute.</summary>
public sealed record ActivityFigure(string Range, double Now, List<long> Minutes, List<ActivitySeries> Series);

/// <summary>One event name's counts, a number per minute of <see cref="ActivityFigure.Minutes"/>; <see cref="Folded"/> for the rest of the names together.</summary>
public sealed record ActivitySeries(string Name, List<long> Counts,
    [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)] bool? Folded);

/// <summary>The error reports of the range grouped by message.</summary>
public sealed record ErrorsFigure(string Range, double Now, List<ErrorGroupFigure> Groups);

/// <summary>One group of error reports: its message (cut when long), the id of its latest report, which holds the whole message.</summary>
public sealed record ErrorGroupFigure(string Message, bool Cut, long Id, long Count, double LastSeen, long Players);
