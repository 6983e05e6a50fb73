namespace Verdigo.Backend.Dashboard;

/// <summary>Error reports with one message; <paramref name="LatestId"/> is the row of the latest, which holds the whole message.</summary>
public sealed record ErrorGroup(string Message, long Count, double LastSeen, long Players, long LatestId);
