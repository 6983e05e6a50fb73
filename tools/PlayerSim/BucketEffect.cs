namespace Verdigo.Tools.PlayerSim;

/// <summary>What a bucket changes, the ground truth a readout should recover.</summary>
/// <param name="CompletionPoints">Added to every try's chance of a win (0.05 is five points).</param>
/// <param name="RetentionFactor">Multiplies the chance of coming back on each day after day 0.</param>
public sealed record BucketEffect(double CompletionPoints = 0, double RetentionFactor = 1)
{
    public static readonly BucketEffect None = new();
}
