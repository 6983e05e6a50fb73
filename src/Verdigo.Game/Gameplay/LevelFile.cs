using System.Globalization;
using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Reads the level format: an object with "obstacles" (an array), "speedScalar" and "rotationScalar" (numbers),
/// and optionally "payout", a progress rule (an array of tokens) that a win of the level pays.
/// A file that breaks these rules is refused as a whole; a single obstacle that breaks its own rules is left out
/// with a reason, and the rest of the course loads.
/// </summary>
internal sealed class LevelFile
{
    public const string ObstaclesKey = "obstacles";
    public const string SpeedKey = "speedScalar";
    public const string RotationKey = "rotationScalar";
    public const string PayoutKey = "payout";

    // What a level may hold; beyond it a number is a damaged file, not a design (the physics cannot hold it).
    public const float MaxScalar = 100f;
    public const float MaxScale = 1000f;
    public const float MaxCoordinate = 100_000f;

    // The most obstacles a level loads (the first ones in file order). Measured headless (the obstacles
    // benchmark): 10,000 mixed obstacles take 0.08 of the 16.67 ms frame in play and about 0.2 s to load;
    // beyond that, loading grows past a noticeable pause and drawing them all past the frame.
    public const int MaxObstacles = 10_000;

    private LevelFile(float speedScalar, float rotationScalar, List<object?> obstacles, List<object?>? payout)
    {
        this.speedScalar = speedScalar;
        this.rotationScalar = rotationScalar;
        this.obstacles = obstacles;
        this.payout = payout;
    }

    /// <summary>The tokens of the rule a win pays, or none.</summary>
    public List<object?>? payout { get; }

    public float speedScalar { get; }

    public float rotationScalar { get; }

    /// <summary>The raw obstacle objects, in file order; read each with <see cref="TryReadObstacle"/>.</summary>
    public List<object?> obstacles { get; }

    /// <summary>The level in the text, or none with the reason it cannot be read.</summary>
    public static LevelFile? Parse(string text, out string? error)
    {
        object? root;
        try
        {
            root = Json.Parse(text);
        }
        catch (JsonParseException e)
        {
            error = "not JSON (" + e.Message + ")";
            return null;
        }
        if (root is not OrderedDictionary<string, object?> level)
        {
            error = "not a JSON object";
            return null;
        }
        if (level.GetValueOrDefault(ObstaclesKey) is not List<object?> obstacles)
        {
            error = "no \"" + ObstaclesKey + "\" array";
            return null;
        }
        if (!TryNumber(level.GetValueOrDefault(SpeedKey), out var speed))
        {
            error = "no number \"" + SpeedKey + "\"";
            return null;
        }
        if (!TryNumber(level.GetValueOrDefault(RotationKey), out var rotation))
        {
            error = "no number \"" + RotationKey + "\"";
            return null;
        }
        if ((error = Beyond("\"" + SpeedKey + "\"", speed, MaxScalar) ?? Beyond("\"" + RotationKey + "\"", rotation, MaxScalar)) is not null) return null;
        var payout = level.GetValueOrDefault(PayoutKey);
        if (payout is not (null or List<object?>))
        {
            error = "a \"" + PayoutKey + "\" that is not an array";
            return null;
        }
        error = null;
        return new LevelFile(speed, rotation, obstacles, payout as List<object?>);
    }

    /// <summary>One obstacle object as a definition, with defaults for the optional keys; false with the reason otherwise.</summary>
    public static bool TryReadObstacle(object? value, out ObstacleManager.ObstacleDefinition definition, out string? error)
    {
        definition = default;
        if (value is not OrderedDictionary<string, object?> o)
        {
            error = "not an object";
            return false;
        }
        if (!TryInteger(o.GetValueOrDefault("type"), out var type))
        {
            error = "\"type\" is not an integer";
            return false;
        }
        if (!TryVector(o, "position", 2, null, MaxCoordinate, out var position, out error)) return false;
        if (!TryVector(o, "rotation", 3, null, MaxCoordinate, out var rotation, out error)) return false;
        if (!TryVector(o, "scale", 3, Vector3.One, MaxScale, out var scale, out error)) return false;
        if (!TryVector(o, "rotationRate", 3, Vector3.Zero, MaxCoordinate, out var rate, out error)) return false;
        if (!TryVector(o, "rotationPivot", 3, Vector3.Zero, MaxCoordinate, out var pivot, out error)) return false;
        definition = new ObstacleManager.ObstacleDefinition(type, new Vector2(position.X, position.Y), rotation, scale, rate, pivot);
        return true;
    }

    /// <summary>A vector of 2 or 3 numbers within ±<paramref name="limit"/> (extra elements ignored); an absent optional key gives its default.</summary>
    private static bool TryVector(OrderedDictionary<string, object?> o, string key, int size, Vector3? fallback, float limit, out Vector3 vector, out string? error)
    {
        vector = default;
        if (!o.TryGetValue(key, out var value))
        {
            if (fallback is { } f)
            {
                vector = f;
                error = null;
                return true;
            }
            error = "\"" + key + "\" is missing";
            return false;
        }
        if (value is not List<object?> list)
        {
            error = "\"" + key + "\" is not an array";
            return false;
        }
        if (list.Count < size)
        {
            error = "\"" + key + "\" has " + list.Count + " numbers, not " + size;
            return false;
        }
        Span<float> parts = stackalloc float[3];
        for (var i = 0; i < size; i++)
        {
            if (!TryNumber(list[i], out parts[i]))
            {
                error = "\"" + key + "\"[" + i + "] is not a number";
                return false;
            }
            // The reason is written only for a refused number: a large level reads hundreds of thousands of them.
            if (MathF.Abs(parts[i]) > limit)
            {
                error = Beyond("\"" + key + "\"[" + i + "]", parts[i], limit);
                return false;
            }
        }
        vector = new Vector3(parts[0], parts[1], parts[2]);
        error = null;
        return true;
    }

    /// <summary>A number that is finite as a float too (1e39 is not: it becomes infinity).</summary>
    private static bool TryNumber(object? value, out float number)
    {
        number = value switch
        {
            long l => l,
            double d => (float)d,
            _ => float.NaN,
        };
        return float.IsFinite(number);
    }

    /// <summary>A number brought within ±<paramref name="limit"/>, as the reader accepts it: the editor's edits stay there.</summary>
    public static float Within(float number, float limit) => Math.Clamp(number, -limit, limit);

    /// <summary>Each component brought within ±<paramref name="limit"/>.</summary>
    public static Vector3 Within(Vector3 v, float limit) => Vector3.Clamp(v, new Vector3(-limit), new Vector3(limit));

    /// <summary>Why a number is refused for being beyond ±<paramref name="limit"/>, or none.</summary>
    private static string? Beyond(string what, float number, float limit) =>
        MathF.Abs(number) <= limit ? null
            : what + " is " + number.ToString(CultureInfo.InvariantCulture) + ", beyond ±" + limit.ToString(CultureInfo.InvariantCulture);

    /// <summary>A whole number, written with or without a fraction (2 and 2.0 alike).</summary>
    private static bool TryInteger(object? value, out int number)
    {
        switch (value)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue:
                number = (int)l;
                return true;
            case double d when Math.Floor(d) == d && d is >= int.MinValue and <= int.MaxValue:
                number = (int)d;
                return true;
            default:
                number = 0;
                return false;
        }
    }
}
