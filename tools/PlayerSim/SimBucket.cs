namespace Verdigo.Tools.PlayerSim;

/// <summary>A bucket of the test the simulated players join, its weight from the type data and its effect.</summary>
public sealed record SimBucket(long Id, string Name, double Weight, BucketEffect Effect);
