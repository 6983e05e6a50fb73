namespace Verdigo;

/// <summary>
/// Time-based currencies (lives, energy): each currency type of the type table "currencies" grants "sync_amount"
/// per "sync_freq" seconds up to "sync_max", worked out whenever the amount is read or changed from the time up
/// to which it was last granted. The player's row set "currencies" holds one row per currency type, keyed by its
/// "type", so the type row supplies the rates.
/// </summary>
public static class CurrencySync
{
    public const string RowSetName = "currencies";
    public const string TypeColumn = "type";
    public const string AmountColumn = "amount";
    public const string SyncLastColumn = "sync_last";
    public const string SyncMaxColumn = "sync_max";
    public const string SyncFreqColumn = "sync_freq";
    public const string SyncAmountColumn = "sync_amount";

    /// <summary>Declares the player's row set of currencies, keyed by the currency type id.</summary>
    internal static void RegisterSchema(OrderedDictionary<string, List<string>> userSchema) =>
        userSchema[RowSetName] = new List<string> { TypeColumn };

    /// <summary>Grants what the time since the last grant has earned, keeping the unfinished part of a period.</summary>
    public static void Sync(int currencyTypeId)
    {
        if (Row(currencyTypeId) is not { } row) return;
        var now = Helpers.UnixSystemTime;
        var last = row.get<double>(SyncLastColumn);
        if (last == 0)
        {
            row[SyncLastColumn] = now;
            return;
        }
        var max = row.get<int>(SyncMaxColumn);
        var amount = row.get<int>(AmountColumn);
        if (amount >= max)
        {
            // Time spent at the cap earns nothing.
            row[SyncLastColumn] = now;
            return;
        }
        var freq = row.get<int>(SyncFreqColumn);
        var perPeriod = row.get<int>(SyncAmountColumn);
        var elapsed = (long)Math.Truncate(now - last);
        var periods = freq > 0 ? elapsed / freq : 0;
        var payout = Math.Min(periods * perPeriod, (long)max - amount);
        if (payout > 0)
        {
            amount += (int)payout;
            row[AmountColumn] = (long)amount;
            last += (perPeriod > 0 ? payout / perPeriod : 0) * freq;
        }
        if (amount >= max) last = now;
        row[SyncLastColumn] = last;
    }

    /// <summary>The amount after granting what time has earned.</summary>
    public static int Get(int currencyTypeId)
    {
        Sync(currencyTypeId);
        return Row(currencyTypeId)?.get<int>(AmountColumn) ?? 0;
    }

    /// <summary>Seconds until the current period completes; -1 at or above the cap.</summary>
    public static int TimeToNextSync(int currencyTypeId)
    {
        Sync(currencyTypeId);
        if (Row(currencyTypeId) is not { } row) return -1;
        if (row.get<int>(AmountColumn) >= row.get<int>(SyncMaxColumn)) return -1;
        var elapsed = (int)Math.Truncate(Helpers.UnixSystemTime - row.get<double>(SyncLastColumn));
        return row.get<int>(SyncFreqColumn) - elapsed;
    }

    /// <summary>
    /// Adds currency: with <paramref name="burstLimit"/> in full, even beyond the cap; without it no further
    /// than the cap.
    /// </summary>
    public static void Give(int currencyTypeId, int amount, bool burstLimit)
    {
        if (Row(currencyTypeId) is not { } row) return;
        if (burstLimit)
        {
            Sync(currencyTypeId);
            row.give(amount, AmountColumn);
        }
        else
        {
            var room = row.get<int>(SyncMaxColumn) - Get(currencyTypeId);
            var given = Math.Min(amount, room);
            if (given <= 0) return;
            row.give(given, AmountColumn);
            Sync(currencyTypeId);
        }
        // A grant goes to disk at once, not at the next save cycle: a crash must not take it away. The writer's
        // thread does the disk, so the frame does not wait.
        row.rowSet.tabuloObject.saveInBackground();
    }

    /// <summary>The player's row of the currency, created on first use; none before identity has opened the player.</summary>
    private static TabuloRow? Row(int currencyTypeId) => Game.Me?[RowSetName]?.getP(currencyTypeId);
}
