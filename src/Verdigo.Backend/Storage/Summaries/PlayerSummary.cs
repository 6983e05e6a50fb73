namespace Verdigo.Backend;

/// <summary>One player's play in a batch.</summary>
public sealed class PlayerSummary
{
    public long Sessions { get; set; }
    public long LevelStarts { get; set; }
    public long LevelEnds { get; set; }

    /// <summary>The highest level started, or null.</summary>
    public long? Furthest { get; set; }

    /// <summary>When the last "Session" arrived (receive time), or null.</summary>
    public double? LastSession { get; set; }

    public double LastSeen { get; set; }

    /// <summary>The day of the earliest "Session" (play clock), or null when the batch has none.</summary>
    public long? FirstDay { get; private set; }

    /// <summary>Bit n set: a "Session" on day <see cref="FirstDay"/> + n.</summary>
    public long Days { get; private set; }

    public void AddDay(long day)
    {
        if (FirstDay is not long first)
        {
            FirstDay = day;
            Days = 1;
            return;
        }
        if (day < first)
        {
            Days = SummaryBatch.Shift(Days, first - day) | 1;
            FirstDay = day;
            return;
        }
        if (day - first < SummaryBatch.MaskDays) Days |= 1L << (int)(day - first);
    }
}
