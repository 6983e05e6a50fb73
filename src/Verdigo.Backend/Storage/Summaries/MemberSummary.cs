namespace Verdigo.Backend;

/// <summary>The bucket a player joined first in one test, and whether they were also seen in another.</summary>
public sealed class MemberSummary
{
    public long Bucket { get; set; }
    public double Joined { get; set; }
    public bool SeenElsewhere { get; set; }
}
