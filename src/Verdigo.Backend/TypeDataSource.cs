using System.Globalization;
using Microsoft.Extensions.Logging;
using Verdigo.Engine;

namespace Verdigo.Backend;

/// <summary>
/// The type data served to "session": one JSON file with "time" and "data". The file is read again when it
/// changes, so an edit is served at the game's next start; an edit that does not parse keeps the last good copy.
/// </summary>
public sealed class TypeDataSource
{
    private readonly string _path;
    private readonly ILogger _log;
    private readonly Lock _lock = new();
    private OrderedDictionary<string, object?> _typeData;
    private string _time;
    private (DateTime, long) _version;

    /// <summary>Reads the file.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read, is not JSON, or lacks "time" or a "data" object.</exception>
    public TypeDataSource(string path, ILogger log)
    {
        _path = path;
        _log = log;
        _version = Version();
        (_typeData, _time) = Read();
    }

    /// <summary>The file the type data is read from.</summary>
    public string Path => _path;

    /// <summary>The type data object as served, and the text form of its "time".</summary>
    public (OrderedDictionary<string, object?> TypeData, string Time) Current()
    {
        lock (_lock)
        {
            var version = Version();
            if (version != _version)
            {
                _version = version;
                try
                {
                    (_typeData, _time) = Read();
                    _log.LogInformation("Type data reloaded from {Path}, time {Time}", _path, _time);
                }
                catch (InvalidDataException e)
                {
                    _log.LogWarning("Type data not reloaded, still serving time {Time}: {Message}", _time, e.Message);
                }
            }
            return (_typeData, _time);
        }
    }

    /// <summary>
    /// The text form of a "time" value, by the game's own rule for turning a JSON value into text, since the game
    /// keeps the stamp as that text and sends it back: numbers invariantly in their shortest form, booleans as
    /// "True" and "False", null, objects and arrays as empty text.
    /// </summary>
    public static string TimeText(object? value) => value switch
    {
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture) is var text && double.IsFinite(d) && text.Contains('E') ? Json.Serialize(d) : text,
        bool b => b ? "True" : "False",
        _ => "",
    };

    private (OrderedDictionary<string, object?>, string) Read()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException("cannot read type data " + _path + ": " + e.Message, e);
        }
        OrderedDictionary<string, object?> typeData;
        try
        {
            typeData = Json.ParseObject(bytes);
        }
        catch (JsonParseException e)
        {
            throw new InvalidDataException("type data " + _path + " is not a JSON object: " + e.Message, e);
        }
        if (!typeData.TryGetValue("time", out var time)) throw new InvalidDataException("type data " + _path + " has no \"time\"");
        if (typeData.GetValueOrDefault("data") is not OrderedDictionary<string, object?>)
        {
            throw new InvalidDataException("type data " + _path + " has no \"data\" object");
        }
        return (typeData, TimeText(time));
    }

    private (DateTime, long) Version()
    {
        var info = new FileInfo(_path);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
    }
}
