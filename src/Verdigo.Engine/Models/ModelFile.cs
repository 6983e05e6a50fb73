using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Art as data: a model file is a JSON object with "parts" (and optionally "components", names of components
/// registered with <see cref="RegisterComponent"/> that go on the root). Each part is an object:
/// <code>
/// { "name": "Blade", "shape": "Box", "size": [4, 0.6, 0.3], "position": [0, 0.3, 0], "rotation": [0, 0, 0],
///   "color": "#E05A3AFF", "palette": "wall", "shadow": true, "collider": true, "trigger": false, "marker": "rotator",
///   "children": [ … ] }
/// </code>
/// Every key is optional. A part without "shape" is an empty node (a pivot or a rotator that carries children).
/// "size" is the mesh's size in the part's own space; with "collider" the part gets a collider of the same shape
/// and size (a cylinder collides as a capsule when it stands taller than it is wide, else as a box).
/// "palette" names a slot of <see cref="RenderSettings"/>' palette that, when set, colours the part instead of
/// "color" (so a theme can recolour neutral art); "shadow": false keeps a part from casting a shadow.
/// Designers add obstacle and anchor kinds by writing such files, without code.
/// </summary>
public static class ModelFile
{
    private static readonly Dictionary<string, Func<SceneObject, Component>> _Components = new(StringComparer.Ordinal);

    /// <summary>Makes a component type available to model files under a name; it is made without reflection.</summary>
    public static void RegisterComponent<T>(string name) where T : Component, new() => _Components[name] = static o => o.AddComponent<T>();

    /// <summary>The template of the model file at a resource path, or null when there is none or it is not a model.</summary>
    public static Template? Load(string path)
    {
        var text = Resources.LoadText(path);
        if (text is null) return null;
        OrderedDictionary<string, object?> root;
        try
        {
            root = Json.ParseObject(text);
        }
        catch (JsonParseException e)
        {
            Log.Error("Model " + path + " is not valid JSON: " + e.Message);
            return null;
        }
        if (root.GetValueOrDefault("parts") is not List<object?> parts) return null;
        var name = path[(path.LastIndexOf('/') + 1)..];
        return new Template(path, () => Build(path, name, root, parts));
    }

    [StaticReset]
    internal static void Reset() => _Components.Clear();

    private static SceneObject Build(string path, string name, OrderedDictionary<string, object?> root, List<object?> parts)
    {
        var obj = new SceneObject(name);
        foreach (var entry in root.GetValueOrDefault("components") as List<object?> ?? [])
        {
            if (entry is string typeName && _Components.TryGetValue(typeName, out var add)) add(obj);
            else Log.Warning("Model " + path + " names an unknown component " + entry);
        }
        foreach (var part in parts) BuildPart(path, part, obj.transform);
        return obj;
    }

    private static void BuildPart(string path, object? value, Transform parent)
    {
        if (value is not OrderedDictionary<string, object?> part)
        {
            Log.Warning("Model " + path + " has a part that is not an object");
            return;
        }
        var obj = new SceneObject(part.GetValueOrDefault("name") as string ?? "Part");
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = Vector(part, "position", Vector3.Zero);
        obj.transform.localEulerAngles = Vector(part, "rotation", Vector3.Zero);
        if (part.GetValueOrDefault("marker") is string marker) obj.AddComponent<ModelMarker>().marker = marker;

        if (part.GetValueOrDefault("shape") is string shapeName)
        {
            if (!Enum.TryParse<MeshShape>(shapeName, false, out var shape))
            {
                Log.Warning("Model " + path + " has an unknown shape " + shapeName);
            }
            else
            {
                var size = Vector(part, "size", Vector3.One);
                var renderer = obj.AddComponent<MeshRenderer>();
                renderer.shape = shape;
                renderer.size = size;
                renderer.color = part.GetValueOrDefault("color") is string c && Color.TryParseHtml(c, out var color) ? color : Color.white;
                if (part.GetValueOrDefault("palette") is string slot) renderer.paletteSlot = slot;
                if (part.GetValueOrDefault("shadow") is false) renderer.castShadows = false;
                if (part.GetValueOrDefault("collider") is true) AddCollider(obj, shape, size, part.GetValueOrDefault("trigger") is true);
            }
        }
        foreach (var child in part.GetValueOrDefault("children") as List<object?> ?? []) BuildPart(path, child, obj.transform);
    }

    private static void AddCollider(SceneObject obj, MeshShape shape, Vector3 size, bool trigger)
    {
        Collider collider;
        switch (shape)
        {
            case MeshShape.Sphere:
                collider = obj.AddComponent<SphereCollider>();
                ((SphereCollider)collider).radius = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / 2f;
                break;
            case MeshShape.Capsule:
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.radius = size.X / 2f;
                capsule.height = size.Y * 2f;
                collider = capsule;
                break;
            case MeshShape.Cylinder when size.Y >= size.X:
                var upright = obj.AddComponent<CapsuleCollider>();
                upright.radius = size.X / 2f;
                upright.height = size.Y;
                collider = upright;
                break;
            case MeshShape.Plane:
                var plane = obj.AddComponent<BoxCollider>();
                plane.size = new Vector3(size.X, 0.01f, size.Z);
                collider = plane;
                break;
            default:
                var box = obj.AddComponent<BoxCollider>();
                box.size = size;
                collider = box;
                break;
        }
        collider.isTrigger = trigger;
    }

    private static Vector3 Vector(OrderedDictionary<string, object?> part, string key, Vector3 fallback)
    {
        if (part.GetValueOrDefault(key) is not List<object?> list || list.Count < 3) return fallback;
        return new Vector3(Number(list[0]), Number(list[1]), Number(list[2]));
    }

    private static float Number(object? v) => v switch
    {
        long l => l,
        double d => (float)d,
        _ => 0f,
    };
}
