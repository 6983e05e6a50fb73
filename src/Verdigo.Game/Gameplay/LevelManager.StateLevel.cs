/*
 * Loads the stored level as the level manager enters this state. Its text is read and parsed, with
 * the empty level standing in when the file is missing or refused; the swing's multipliers are
 * then handed to the player manager, and each obstacle that reads and has a usable model goes to
 * the obstacle manager. The end distance and payout tokens stay in this state object, where
 * LevelManager's properties read them only while it is the current state.
 */
using System.Globalization;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class LevelManager
{
    public sealed class StateLevel : MonoState<LevelManager>
    {
        /// <summary>
        /// Stays 0 until a finish line is added; the editor also writes it through setEndDistance.
        /// </summary>
        internal float _endDistance;
        internal List<object?>? _payout;

        public override void enter()
        {
            m._levelId = Game.Me?.level ?? 1;
            var path = PathOf(m._levelId);
            var text = Resources.LoadText(path);
            if (text is null)
            {
                Log.Info("LEVEL NOT FOUND, LOADING EMPTY LEVEL");
                path = EmptyLevel;
                text = Resources.LoadText(path);
            }
            var level = Read(path, text);
            // The path check keeps an unreadable empty level from being read a second time; level
            // then stays null.
            if (level is null && path != EmptyLevel)
            {
                path = EmptyLevel;
                level = Read(path, Resources.LoadText(path));
            }

            var player = Game.Get<PlayerManager>();
            // Set before the early return, so the swing gets 1 for both multipliers even when no
            // level could be read.
            player?.setSpeedScalar(level?.speedScalar ?? 1f);
            player?.setRotationScalar(level?.rotationScalar ?? 1f);
            if (level is null) return;
            _payout = level.payout;

            var obstacles = level.obstacles;
            var count = obstacles.Count;
            if (count > LevelFile.MaxObstacles)
            {
                Log.Warning("Level " + path + " has " + count.ToString("N0", CultureInfo.InvariantCulture) + " obstacles; only its first "
                    + LevelFile.MaxObstacles.ToString("N0", CultureInfo.InvariantCulture) + " are loaded, the most a course can hold at the game's frame rate");
                // The cap counts file entries, including those later left out, so a finish line at
                // index 10,000 or beyond is not read and sets no end distance.
                count = LevelFile.MaxObstacles;
            }
            var warnings = new WarningTally("Level " + path + ": ");
            for (var i = 0; i < count; i++)
            {
                // Loadable runs only once the entry has been read, so error holds the reason of
                // whichever check refused it.
                if (!LevelFile.TryReadObstacle(obstacles[i], out var definition, out var error) || !Loadable(definition, out error))
                {
                    warnings.Add("obstacle " + i + " left out, " + error);
                    continue;
                }
                addObstacle(definition);
            }
            warnings.Finish();
            // The course's colliders join the physics in this frame, the one that loads it, not in the first frames of the panel.
            Physics.SyncTransforms();
        }

        private void addObstacle(ObstacleManager.ObstacleDefinition definition)
        {
            // An obstacle's 2D position has the course's length as its Y: a finish line at [0,
            // 120] gives an end distance of 120. With several finish lines, the last in file order
            // wins.
            if (definition.type?.id == Obstacle.FinishLineId) _endDistance = definition.position.Y;
            Game.Get<ObstacleManager>()?.addObstacle(definition);
        }

        /// <summary>The file's level, or none (with one error line naming the file) when it cannot be read.</summary>
        private static LevelFile? Read(string path, string? text)
        {
            if (text is null)
            {
                Log.Error("Level file " + path + " is missing");
                return null;
            }
            var level = LevelFile.Parse(text, out var error);
            if (level is null) Log.Error("Level file " + path + " is " + error + "; the empty level is loaded instead");
            return level;
        }

        /// <summary>Whether the kind has a row and a model that can be built.</summary>
        private static bool Loadable(ObstacleManager.ObstacleDefinition definition, out string? error)
        {
            var row = definition.type;
            if (row is null)
            {
                error = "the obstacle type " + definition.typeId + " is unknown";
                return false;
            }
            var model = row.getOrDefault(ObstacleManager.ModelColumn, "");
            if (Helpers.ResourceLoad(model) is null)
            {
                error = "its model \"" + model + "\" cannot be found";
                return false;
            }
            error = null;
            return true;
        }
    }
}
