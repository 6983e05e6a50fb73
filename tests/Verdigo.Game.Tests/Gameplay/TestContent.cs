using Verdigo.Engine;

namespace Verdigo.Tests.Gameplay;

/// <summary>
/// A copy of the game's content folder in which tests write level files of their own: numbers from 900 up, and
/// levels 2 and 3 where a rule depends on a low level number. Level 1 stays as it ships.
/// </summary>
internal static class TestContent
{
    private static readonly Lazy<string> _Root = new(Copy);

    public static string Root => _Root.Value;

    /// <summary>Writes (or replaces) the file of a level number.</summary>
    public static void Level(int number, string json) => File.WriteAllText(Path.Combine(Root, "levels", number + ".json"), json);

    public static void Remove(int number) => File.Delete(Path.Combine(Root, "levels", number + ".json"));

    /// <summary>A level file from obstacles written as (type, x, z), with the given multipliers.</summary>
    public static string Course(float speed = 1, float rotation = 1, params (int type, float x, float z)[] obstacles)
    {
        var items = obstacles.Select(o =>
            "{\"type\":" + o.type + ",\"position\":[" + F(o.x) + "," + F(o.z) + "],\"rotation\":[0,0,0]}");
        return "{\"obstacles\":[" + string.Join(",", items) + "],\"speedScalar\":" + F(speed) + ",\"rotationScalar\":" + F(rotation) + "}";
    }

    private static string F(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Copy()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        var target = Path.Combine(Path.GetTempPath(), "verdigo-content-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(source, target));
        }
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(source, target), true);
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(target, true);
            }
            catch (IOException)
            {
            }
        };
        return target;
    }
}
