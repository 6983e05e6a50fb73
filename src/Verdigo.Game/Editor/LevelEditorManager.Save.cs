using Verdigo.Engine;

namespace Verdigo;

public sealed partial class LevelEditorManager
{
    /// <summary>The folder, under the resources overlay, that saved levels go to.</summary>
    public const string LevelsFolder = "levels";

    /// <summary>Raised after a level file has been written, with its path.</summary>
    public event Action<string>? onSaved;

    /// <summary>The file a level number is saved to: the overlay's levels folder, read before the shipped levels.</summary>
    public static string SavePath(int levelId) => Path.Combine(Resources.OverlayRoot, LevelsFolder, levelId + ".json");

    /// <summary>
    /// Writes the course as the level file of the level being played: every obstacle in the manager's order and the
    /// swing's current scalars. The file is replaced whole or not at all; a write that fails is logged and leaves the
    /// old file and the editor as they were. Returns the path written, or none.
    /// </summary>
    public string? save()
    {
        var levelId = Game.Get<LevelManager>()?.levelId ?? MainManager.storedLevel;
        var path = SavePath(levelId);
        var text = Json.Serialize(courseToDictionary());
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot save level " + levelId + " to " + path + ": " + e.Message);
            return null;
        }
        Log.Info("Level " + levelId + " saved to " + path);
        onSaved?.Invoke(path);
        return path;
    }

    /// <summary>
    /// The course as a level-file object: "obstacles", "speedScalar", "rotationScalar", in this order, and the loaded
    /// level's "payout" when it has one (the editor does not change it, and a save must not lose it).
    /// </summary>
    internal static OrderedDictionary<string, object?> courseToDictionary()
    {
        var list = new List<object?>();
        if (Game.Get<ObstacleManager>() is { } obstacles)
        {
            foreach (var o in obstacles.obstacles)
            {
                if (o.Exists()) list.Add(o.toDictionary());
            }
        }
        var player = Game.Get<PlayerManager>();
        var course = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            [LevelFile.ObstaclesKey] = list,
            [LevelFile.SpeedKey] = player?.speedScalar ?? 1f,
            [LevelFile.RotationKey] = player?.rotationScalar ?? 1f,
        };
        if (Game.Get<LevelManager>()?.payoutTokens is { Count: > 0 } payout) course[LevelFile.PayoutKey] = payout;
        return course;
    }
}
