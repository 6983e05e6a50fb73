using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>What a benchmark of the running game waits for before it measures a steady state.</summary>
internal static class GameWarmUp
{
    /// <summary>
    /// Headless frames run far faster than real time: gives the music's decode (on its own thread) the real seconds
    /// it has in a game, stepping frames meanwhile, so that what is measured is the steady state with music playing.
    /// </summary>
    public static void UntilMusicPlays(HeadlessHost host, Action? frame = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!MusicPlayer.IsPlaying && DateTime.UtcNow < deadline)
        {
            if (frame is null) host.Frame();
            else frame();
            Thread.Sleep(10);
        }
    }
}
