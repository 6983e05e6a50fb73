namespace Verdigo.Engine;

/// <summary>One custom event as the analytics service received it.</summary>
public sealed record AnalyticsEvent(string name, IReadOnlyDictionary<string, object?> parameters);
