namespace Verdigo.Backend.Dashboard;

/// <summary>One level of the funnel: distinct players who started it and who won it.</summary>
public sealed record FunnelLevel(long Level, long Started, long Finished)
{
    /// <summary>The share of the players who started the level and did not win it.</summary>
    public double LostShare => Started == 0 ? 0 : Math.Max(0, Started - Finished) / (double)Started;
}
