using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// A playlist: tracks in order, each with its volume, pitch, fade times and a built-in clip or a place to get
/// its clip from at run time. Shipped as a JSON resource (content/music/*.json):
/// { "shuffle": false, "tracks": [ { "clip": "audio/music/track1", "loadClipFrom": "100", "volume": 0.8 } ] }.
/// </summary>
public sealed partial class MusicPlayListDefinition
{
    private readonly List<MusicTrack> _tracks = new();
    private bool _shuffle;

    public MusicPlayListDefinition(string name) => this.name = name;

    public string name { get; }

    public IReadOnlyList<MusicTrack> tracks => _tracks;

    public int trackCount => _tracks.Count;

    public MusicTrack this[int i] => _tracks[i];

    public bool shuffle
    {
        get => _shuffle;
        set => _shuffle = value;
    }

    public void add(MusicTrack track) => _tracks.Add(track);

    /// <summary>
    /// The playlist in the JSON resource at <paramref name="path"/>, with every built-in clip decoding in the
    /// background from now on; null, with a warning that says why, when it is missing or malformed.
    /// </summary>
    public static MusicPlayListDefinition? Load(string path)
    {
        var text = Resources.LoadText(path);
        if (text is null)
        {
            Log.Warning("Music playlist " + path + " not found");
            return null;
        }
        try
        {
            var definition = FromJson(path, Json.Parse(text));
            foreach (var track in definition._tracks) track.prepareClip();
            return definition;
        }
        catch (Exception e) when (e is JsonParseException or FormatException)
        {
            Log.Warning("Music playlist " + path + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The playlist a parsed JSON value describes.</summary>
    /// <exception cref="FormatException">The value is not a playlist.</exception>
    public static MusicPlayListDefinition FromJson(string name, object? value)
    {
        if (value is not IDictionary<string, object?> root) throw new FormatException("a playlist is a JSON object");
        var definition = new MusicPlayListDefinition(name);
        if (root.TryGetValue("shuffle", out var shuffle))
            definition._shuffle = shuffle as bool? ?? throw new FormatException("\"shuffle\" is true or false");
        if (!root.TryGetValue("tracks", out var list) || list is not List<object?> tracks || tracks.Count == 0)
            throw new FormatException("\"tracks\" is a list of at least one track");
        for (var i = 0; i < tracks.Count; i++)
        {
            if (tracks[i] is not IDictionary<string, object?> t) throw new FormatException("track " + i + " is not an object");
            definition._tracks.Add(MusicTrack.FromJson(t, i));
        }
        return definition;
    }
}
