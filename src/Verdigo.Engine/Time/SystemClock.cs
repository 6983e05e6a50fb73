/*
 * Serves elapsed seconds from a stopwatch and the date from the system's UTC time.
 */
using System.Diagnostics;

namespace Verdigo.Engine;

/// <summary>The machine's own clock.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>
    /// Starts at construction, so each instance counts from its own zero.
    /// </summary>
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double RealtimeSeconds => _watch.Elapsed.TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;
}
