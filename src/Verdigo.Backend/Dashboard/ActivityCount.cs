namespace Verdigo.Backend.Dashboard;

/// <summary>Events of one name received in one minute (its first second, Unix time).</summary>
public sealed record ActivityCount(long Minute, string Name, long Count);
