namespace Verdigo.Backend.Dashboard;

/// <summary>The time ranges the dashboard offers; a request names one of these words, nothing else.</summary>
public enum DashboardRange
{
    Hour,
    Day,
    Week,
    All,
}

public static class DashboardRanges
{
    /// <summary>Reads a range word ("hour", "day", "week", "all"); absent means "day".</summary>
    public static bool TryParse(string? text, out DashboardRange range)
    {
        switch (text)
        {
            case null or "" or "day":
                range = DashboardRange.Day;
                return true;
            case "hour":
                range = DashboardRange.Hour;
                return true;
            case "week":
                range = DashboardRange.Week;
                return true;
            case "all":
                range = DashboardRange.All;
                return true;
            default:
                range = default;
                return false;
        }
    }

    /// <summary>The earliest receive time (Unix seconds) inside the range ending at <paramref name="now"/>.</summary>
    public static double Since(this DashboardRange range, double now) => range switch
    {
        DashboardRange.Hour => now - 3600,
        DashboardRange.Day => now - 86400,
        DashboardRange.Week => now - 7 * 86400,
        _ => 0,
    };

    public static string Word(this DashboardRange range) => range.ToString().ToLowerInvariant();
}
