using System.Globalization;
using System.Text;

namespace Verdigo.Engine;

/// <summary>
/// Warnings of one batch (a file's entries, say) written in full for the first few of each kind and counted
/// after that, so that a damaged file of 75,000 bad entries prints a handful of lines and not 75,000. The kind
/// of a warning is its text with the numbers taken out ("obstacle 7: \"position\"[0] is 2e6" and "obstacle 9:
/// \"position\"[0] is 3e6" are one kind). <see cref="Finish"/> writes one summary line per kind that was cut.
/// </summary>
public sealed class WarningTally
{
    /// <summary>Warnings of one kind written in full before the rest are only counted.</summary>
    public const int FirstFew = 3;

    private readonly Dictionary<string, (int Count, string First)> _kinds = new(StringComparer.Ordinal);
    private readonly string _prefix;

    /// <param name="prefix">Starts every line, the summary's too (for example "Level levels/9: ").</param>
    public WarningTally(string prefix) => _prefix = prefix;

    public void Add(string message)
    {
        var kind = KindOf(message);
        var (count, first) = _kinds.TryGetValue(kind, out var seen) ? seen : (0, message);
        _kinds[kind] = (count + 1, first);
        if (count < FirstFew) Log.Warning(_prefix + message);
    }

    /// <summary>One line per kind with more than <see cref="FirstFew"/> warnings: how many more, and the first of them.</summary>
    public void Finish()
    {
        foreach (var (_, (count, first)) in _kinds)
        {
            if (count <= FirstFew) continue;
            Log.Warning(_prefix + (count - FirstFew).ToString("N0", CultureInfo.InvariantCulture) + " more warnings like the first of them (" + first + ")");
        }
        _kinds.Clear();
    }

    private static string KindOf(string message)
    {
        var kind = new StringBuilder(message.Length);
        var inNumber = false;
        foreach (var ch in message)
        {
            var digit = char.IsAsciiDigit(ch) || (inNumber && ch is '.' or 'E' or 'e' or '+' or '-');
            if (!digit) kind.Append(ch);
            else if (!inNumber) kind.Append('#');
            inNumber = digit;
        }
        return kind.ToString();
    }
}
