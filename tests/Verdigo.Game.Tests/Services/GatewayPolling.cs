using System.Diagnostics;
using Verdigo.Engine;

namespace Verdigo.Tests.Services;

/// <summary>
/// Waits on the network in real time: the headless clock is deterministic and knows nothing of sockets.
/// Every wait ends by a deadline, generous for a loaded machine, since it only limits a failing test.
/// </summary>
public static class GatewayPolling
{
    public const double Seconds = 30;

    /// <summary>Sleeps in short steps, running no frame, until the condition holds or the deadline passes.</summary>
    public static bool Wait(Func<bool> condition, double seconds = Seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>Runs frames with short sleeps between them until the condition holds or the deadline passes.</summary>
    public static bool Frames(HeadlessHost host, Func<bool> condition, double seconds = Seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.Frame();
            Thread.Sleep(5);
        }
        return true;
    }
}
