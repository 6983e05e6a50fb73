using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Where a target is, for effects and pointers that live on the UI while their targets may be 3D objects. The
/// target is a scene object, a transform, a 3D point, a scene object's name or a JSON list of candidate names;
/// the point is read afresh each time, so it follows a moving target, and may be carried from the camera that
/// sees the target into another camera's space.
/// </summary>
public sealed class ScreenPosition
{
    private readonly Transform? _transform;
    private readonly Vector3 _raw;
    private readonly bool _useDefault;
    private readonly Camera? _currentCam;
    private readonly Camera? _targetCam;

    public ScreenPosition(object? o, Camera? objectCamera = null, Camera? outputSpace = null)
    {
        _currentCam = objectCamera;
        _targetCam = outputSpace;
        switch (o)
        {
            case null:
                _useDefault = true;
                break;
            case string text:
                _transform = FindFirst(Candidates(text));
                _useDefault = _transform is null;
                break;
            case Transform t:
                _transform = t;
                break;
            case Vector3 point:
                _raw = point;
                break;
            case SceneObject g:
                _transform = g.transform;
                break;
            default:
                _useDefault = true;
                break;
        }
    }

    /// <summary><paramref name="o"/> itself when it already is a screen position, otherwise a new one.</summary>
    public static ScreenPosition Create(object? o, Camera? objectCamera = null, Camera? outputSpace = null) =>
        o as ScreenPosition ?? new ScreenPosition(o, objectCamera, outputSpace);

    /// <summary>The target's point now, in the output camera's space when one was given.</summary>
    public Vector3 position
    {
        get
        {
            var point = Point();
            if (!_targetCam.Exists()) return point;
            if (!_currentCam.Exists()) return _targetCam.ScreenToWorldPoint(point);
            // Flattening the point to z 0 is exact only for a flat (orthographic) view: a perspective camera
            // chasing the swing down the course sees the target's own point.
            if (_currentCam.orthographic) return Helpers.PositionCameraRelative(point, _currentCam, _targetCam, true);
            return _targetCam.ViewportToWorldPoint(_currentCam.WorldToViewportPoint(point));
        }
    }

    private Vector3 Point()
    {
        if (_useDefault) return Vector3.Zero;
        if (!_transform.Exists() || !_transform.sceneObject.Exists()) return _raw;
        // A rectangle's centre, wherever its pivot lies.
        if (_transform is RectTransform rt) return rt.TransformPoint(new Vector3(rt.rect.center, 0f));
        return _transform.position;
    }

    /// <summary>
    /// The names a text stands for: a JSON list's texts, or the text itself. Text that starts like a list but
    /// cannot be read as one is taken as one name, with a warning.
    /// </summary>
    private static IEnumerable<string> Candidates(string text)
    {
        if (!text.StartsWith('[')) return [text];
        try
        {
            if (Json.Parse(text) is List<object?> list) return list.OfType<string>().ToList();
        }
        catch (JsonParseException)
        {
        }
        Log.Warning("Screen position target " + text + " is not a JSON list of names; taken as one name");
        return [text];
    }

    private static Transform? FindFirst(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var found = Scene.Find(name);
            if (found is not null) return found.transform;
        }
        return null;
    }
}
