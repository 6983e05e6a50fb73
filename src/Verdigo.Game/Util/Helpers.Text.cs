using System.Globalization;
using System.Text;

namespace Verdigo;

public static partial class Helpers
{
    private const int SecondsPerDay = 86400;
    private const int SecondsPerHour = 3600;
    private const int SecondsPerMinute = 60;
    private const int NoMatchDistance = 9999999;

    /// <summary>One reusable builder for display text; main thread only.</summary>
    public static readonly StringBuilder SharedStringBuilder = new(10);

    private static float _TTHLastTime = -1;
    private static int _TTHLastSig = -1;
    // "0S" is the true answer for the starting key (-1, -1), so the cache never answers wrongly.
    private static string _TTHLastRet = "0S";

    /// <summary>
    /// Three significant figures and a power of a thousand: 1234 is 1.23 and 3, 1234567 is 1.23 and 6,
    /// 999.4 is 999 and 0. The minus sign of a negative number takes the place of a digit (-1234 is -1.2 and 3).
    /// </summary>
    public static SigFigNumber SigFigs(float f)
    {
        var rounded = Math.Round((double)f, MidpointRounding.ToEven);
        // Infinities and NaN have no digits to cut; -0 would show its sign.
        if (!double.IsFinite(rounded) || rounded == 0) return new SigFigNumber(rounded == 0 ? 0f : f, 0);

        var digits = rounded.ToString("F0", CultureInfo.InvariantCulture);
        if (digits.Length < 4) return new SigFigNumber((float)rounded, 0);

        var head = float.Parse(digits.AsSpan(0, 3), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var rest = digits.Length - 3;
        // Round the cut digits away from zero, so that -1256 gives -13 like 1256 gives 13.
        var significance = digits[3] < '5' ? head : head + MathF.Sign(head);
        return (rest % 3) switch
        {
            1 => new SigFigNumber(significance / 100f, rest + 2),
            2 => new SigFigNumber(significance / 10f, rest + 1),
            _ => new SigFigNumber(significance, rest),
        };
    }

    /// <summary>
    /// A duration as up to <paramref name="sigFigs"/> parts of days "D", hours "H", minutes "M" and seconds "S",
    /// largest first, skipping units that are zero ("1D 1S"); zero or less is "0S". The last answer is cached.
    /// A part count below 1 writes one part, so that a positive time never shows as nothing.
    /// </summary>
    public static string TimeToHuman(float inTime, int sigFigs)
    {
        if (inTime == _TTHLastTime && sigFigs == _TTHLastSig) return _TTHLastRet;

        var seconds = ToInt32(inTime);
        string text;
        if (seconds <= 0)
        {
            text = "0S";
        }
        else
        {
            var budget = Math.Max(sigFigs, 1);
            var parts = 0;
            var sb = SharedStringBuilder.Clear();
            AppendPart(sb, seconds / SecondsPerDay, 'D', budget, ref parts);
            AppendPart(sb, seconds % SecondsPerDay / SecondsPerHour, 'H', budget, ref parts);
            AppendPart(sb, seconds % SecondsPerHour / SecondsPerMinute, 'M', budget, ref parts);
            AppendPart(sb, seconds % SecondsPerMinute, 'S', budget, ref parts);
            text = sb.ToString();
        }

        _TTHLastTime = inTime;
        _TTHLastSig = sigFigs;
        _TTHLastRet = text;
        return text;
    }

    /// <summary>The edit distance: single-character insertions, deletions and substitutions, each costing 1.</summary>
    public static int LevenshteinDistance(string s, string t)
    {
        if (s.Length == 0) return t.Length;
        if (t.Length == 0) return s.Length;
        var previous = new int[t.Length + 1];
        var current = new int[t.Length + 1];
        for (var j = 0; j <= t.Length; j++) previous[j] = j;
        for (var i = 1; i <= s.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= t.Length; j++)
            {
                var cost = s[i - 1] == t[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        return previous[t.Length];
    }

    /// <summary>
    /// The index of the closest entry at least as long as <paramref name="s"/>; the earlier one on a tie;
    /// 0 when no entry is long enough.
    /// </summary>
    public static int FindClosestMatchStringIndex(string s, IReadOnlyList<string> list)
    {
        var best = NoMatchDistance;
        var index = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Length < s.Length) continue;
            var distance = LevenshteinDistance(s, list[i]);
            if (distance < best)
            {
                best = distance;
                index = i;
            }
        }
        return index;
    }

    private static void AppendPart(StringBuilder sb, int count, char unit, int budget, ref int parts)
    {
        if (count == 0 || parts >= budget) return;
        if (parts > 0) sb.Append(' ');
        sb.Append(count).Append(unit);
        parts++;
    }

    private static void ResetText()
    {
        _TTHLastTime = -1;
        _TTHLastSig = -1;
        _TTHLastRet = "0S";
        SharedStringBuilder.Clear();
    }
}
