namespace Verdigo.Backend.Dashboard;

/// <summary>Error reports with one message.</summary>
public sealed record ErrorGroup(string Message, long Count, double LastSeen, long Players);
