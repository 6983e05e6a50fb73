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
        // The parts are read once here; each copy is then built from the plain recipe, not from the JSON again.
        var recipes = parts.Select(p => Part.Read(path, p)).ToArray();
        return new Template(path, () => Build(path, name, root, recipes));
    }

    [StaticReset]
    internal static void Reset() => _Components.Clear();

    private static SceneObject Build(string path, string name, OrderedDictionary<string, object?> root, Part[] parts)
    {
        var obj = new SceneObject(name);
        foreach (var entry in root.GetValueOrDefault("components") as List<object?> ?? [])
        {
            if (entry is string typeName && _Components.TryGetValue(typeName, out var add)) add(obj);
            else Log.Warning("Model " + path + " names an unknown component " + entry);
        }
        foreach (var part in parts) part.Build(obj.transform);
        return obj;
    }

    /// <summary>One part of a model as read from its file, with the warnings its reading found (repeated at each build, as a build reads it).</summary>
    private sealed class Part
    {
        private string? _warning;
        private string _name = "Part";
        private Vector3 _position;
        private Vector3 _rotation;
        private string? _marker;
        private MeshShape? _shape;
        private Vector3 _size;
        private Color _color;
        private string? _palette;
        private bool _noShadow;
        private bool _collider;
        private bool _trigger;
        private Part[] _children = [];
        private bool _skip;

        public static Part Read(string path, object? value)
        {
            var p = new Part();
            if (value is not OrderedDictionary<string, object?> part)
            {
                p._skip = true;
                p._warning = "Model " + path + " has a part that is not an object";
                return p;
            }
            p._name = part.GetValueOrDefault("name") as string ?? "Part";
            p._position = Vector(part, "position", Vector3.Zero);
            p._rotation = Vector(part, "rotation", Vector3.Zero);
            p._marker = part.GetValueOrDefault("marker") as string;
            if (part.GetValueOrDefault("shape") is string shapeName)
            {
                if (!Enum.TryParse<MeshShape>(shapeName, false, out var shape))
                {
                    p._warning = "Model " + path + " has an unknown shape " + shapeName;
                }
                else
                {
                    p._shape = shape;
                    p._size = Vector(part, "size", Vector3.One);
                    p._color = part.GetValueOrDefault("color") is string c && Color.TryParseHtml(c, out var color) ? color : Color.white;
                    p._palette = part.GetValueOrDefault("palette") as string;
                    p._noShadow = part.GetValueOrDefault("shadow") is false;
                    p._collider = part.GetValueOrDefault("collider") is true;
                    p._trigger = part.GetValueOrDefault("trigger") is true;
                }
            }
            p._children = (part.GetValueOrDefault("children") as List<object?> ?? []).Select(child => Read(path, child)).ToArray();
            return p;
        }

        public void Build(Transform parent)
        {
            if (_warning is not null) Log.Warning(_warning);
            if (_skip) return;
            var obj = new SceneObject(_name);
            obj.transform.SetParent(parent, false);
            obj.transform.localPosition = _position;
            obj.transform.localEulerAngles = _rotation;
            if (_marker is not null) obj.AddComponent<ModelMarker>().marker = _marker;
            if (_shape is { } shape)
            {
                var renderer = obj.AddComponent<MeshRenderer>();
                renderer.shape = shape;
                renderer.size = _size;
                renderer.color = _color;
                if (_palette is not null) renderer.paletteSlot = _palette;
                if (_noShadow) renderer.castShadows = false;
                if (_collider) AddCollider(obj, shape, _size, _trigger);
            }
            foreach (var child in _children) child.Build(obj.transform);
        }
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
