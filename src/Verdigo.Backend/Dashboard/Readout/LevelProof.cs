using System.Globalization;
using System.Text.RegularExpressions;

namespace Verdigo.Backend.Dashboard;

/// <summary>
/// Whether the level checker has proven every shipped level for a bucket: for each N.json in the levels folder
/// beside the type data, the checker's solution for that bucket (N.b&lt;bucket&gt;.solution) exists and is current,
/// that is its header names this level and the bucket as the type data names it now. A bucket whose overrides do
/// not change play is played as the default, so the default solution (N.solution) proves it.
/// </summary>
public sealed partial class LevelProof
{
    private readonly string? _folder;

    // First lines of the solutions read so far, by path, with the time and size they were read at: a request then
    // only looks at the files' dates, and reads again what the checker has rewritten.
    private readonly Dictionary<string, (DateTime Written, long Length, string Header)> _headers = [];
    private readonly Lock _lock = new();

    /// <param name="typeDataPath">The type data file; its folder's "levels" folder holds the levels and their solutions.</param>
    public LevelProof(string? typeDataPath)
    {
        var folder = typeDataPath is null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(typeDataPath))!, "levels");
        _folder = folder is not null && Directory.Exists(folder) ? folder : null;
    }

    /// <summary>The levels shipped and those of them not proven for the bucket; null when there is no levels folder.</summary>
    public (int Shipped, List<long> Unproven)? For(long bucket, string? bucketName, bool changesPlay)
    {
        if (_folder is null) return null;
        var levels = Directory.EnumerateFiles(_folder, "*.json")
            .Select(f => long.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1)
            .Where(n => n > 0).Order().ToList();
        var unproven = new List<long>();
        foreach (var level in levels)
        {
            var own = changesPlay;
            var file = Path.Combine(_folder, level.ToString(CultureInfo.InvariantCulture) + (own ? ".b" + bucket.ToString(CultureInfo.InvariantCulture) : "") + ".solution");
            if (!IsCurrent(file, level, own ? bucket : null, bucketName)) unproven.Add(level);
        }
        return (levels.Count, unproven);
    }

    /// <summary>Whether a bucket's "type_overrides" change how a level plays: the course's or swing's tables, or the pace.</summary>
    public static bool ChangesPlay(OrderedDictionary<string, object?> bucketRow, OrderedDictionary<string, object?>? settings)
    {
        if (bucketRow.GetValueOrDefault("type_overrides") is not OrderedDictionary<string, object?> overrides) return false;
        if (overrides.ContainsKey("obstacles") || overrides.ContainsKey("anchors")) return true;
        if (overrides.GetValueOrDefault("settings") is not OrderedDictionary<string, object?> rows) return false;
        foreach (var key in rows.Keys)
        {
            var name = settings?.GetValueOrDefault(key) is OrderedDictionary<string, object?> row && row.GetValueOrDefault("name") is string n ? n : key;
            if (name is "MovementScalar" or "RotationScalar") return true;
        }
        return false;
    }

    private bool IsCurrent(string file, long level, long? bucket, string? bucketName)
    {
        if (Header(file) is not { } header) return false;
        var match = Header().Match(header);
        if (!match.Success || match.Groups["level"].Value != level.ToString(CultureInfo.InvariantCulture)) return false;
        if (bucket is null) return true;
        return match.Groups["bucket"].Value == bucket.Value.ToString(CultureInfo.InvariantCulture) && match.Groups["name"].Value == (bucketName ?? "");
    }

    private string? Header(string file)
    {
        var info = new FileInfo(file);
        if (!info.Exists) return null;
        lock (_lock)
        {
            if (_headers.TryGetValue(file, out var known) && known.Written == info.LastWriteTimeUtc && known.Length == info.Length) return known.Header;
        }
        string header;
        try
        {
            using var reader = new StreamReader(file);
            header = reader.ReadLine() ?? "";
        }
        catch (IOException)
        {
            return null;
        }
        lock (_lock) _headers[file] = (info.LastWriteTimeUtc, info.Length, header);
        return header;
    }

    // "# Level 12, in bucket 2 (Faster: speed 2.4): a winning input script ..." or "# Level 12, for a player in no bucket test: ..."
    [GeneratedRegex(@"^# Level (?<level>\d+), (?:in bucket (?<bucket>\d+) \((?<name>.*)\)|for a player in no bucket test):")]
    private static partial Regex Header();
}
