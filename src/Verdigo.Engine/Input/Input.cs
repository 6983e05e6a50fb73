using System.Numerics;
using System.Text;

namespace Verdigo.Engine;

/// <summary>
/// Pointer, wheel and keyboard state of the current frame. A host feeds raw state between frames
/// (<see cref="SetPointer"/>, <see cref="AddScroll"/>, <see cref="AddText"/>, <see cref="SetKey"/>); the frame loop
/// latches it at the start of each frame. Screen positions are pixels from the bottom-left corner.
/// On a touch screen the pointer is the first finger: it shows as one <see cref="Touch"/> while held, with
/// phase Ended in the frame it lifts.
/// </summary>
public static class Input
{
    private static bool _rawDown;
    private static Vector2 _rawPosition;
    private static float _rawScroll;
    private static readonly StringBuilder _RawText = new();
    private static readonly HashSet<Key> _RawKeys = new();

    private static bool _down;
    private static bool _wasDown;
    private static Vector2 _previousPosition;
    private static readonly HashSet<Key> _Keys = new();
    private static readonly HashSet<Key> _PreviousKeys = new();
    private static Touch _touch;

    /// <summary>Whether the pointer stands for a finger (phones) or a mouse (desktop authoring).</summary>
    public static bool touchSupported { get; set; } = true;

    public static Vector3 mousePosition { get; private set; }

    /// <summary>Wheel movement of this frame, in notches.</summary>
    public static float mouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>Fingers on the screen this frame (0 or 1 from a single pointer).</summary>
    public static int touchCount { get; private set; }

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No touch with index " + index + ".");
        return _touch;
    }

    /// <summary>Whether mouse button 0 (the pointer) is held.</summary>
    public static bool GetMouseButton(int button) => button == 0 && _down;

    public static bool GetMouseButtonDown(int button) => button == 0 && _down && !_wasDown;

    public static bool GetMouseButtonUp(int button) => button == 0 && !_down && _wasDown;

    /// <summary>The axis "Mouse ScrollWheel" (wheel notches of this frame, a tenth each); other axes read 0.</summary>
    public static float GetAxis(string axisName) => axisName == "Mouse ScrollWheel" ? mouseScrollDelta * 0.1f : 0f;

    public static bool GetKey(Key key) => _Keys.Contains(key);

    public static bool GetKeyDown(Key key) => _Keys.Contains(key) && !_PreviousKeys.Contains(key);

    /// <summary>Host side: the pointer's raw state, in pixels from the bottom-left corner.</summary>
    public static void SetPointer(bool down, Vector2 position)
    {
        _rawDown = down;
        _rawPosition = position;
    }

    public static void AddScroll(float notches) => _rawScroll += notches;

    public static void AddText(string text) => _RawText.Append(text);

    public static void SetKey(Key key, bool down)
    {
        if (down) _RawKeys.Add(key);
        else _RawKeys.Remove(key);
    }

    /// <summary>Latches the raw state for the frame that begins.</summary>
    internal static void BeginFrame()
    {
        _wasDown = _down;
        _down = _rawDown;
        _previousPosition = new Vector2(mousePosition.X, mousePosition.Y);
        mousePosition = new Vector3(_rawPosition, 0);
        mouseScrollDelta = _rawScroll;
        _rawScroll = 0;
        inputString = _RawText.ToString();
        _RawText.Clear();
        _PreviousKeys.Clear();
        _PreviousKeys.UnionWith(_Keys);
        _Keys.Clear();
        _Keys.UnionWith(_RawKeys);

        if (!touchSupported)
        {
            touchCount = 0;
            return;
        }
        var delta = _rawPosition - _previousPosition;
        if (_down)
        {
            var phase = !_wasDown ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touch = new Touch(0, _rawPosition, _wasDown ? delta : Vector2.Zero, phase);
            touchCount = 1;
        }
        else if (_wasDown)
        {
            _touch = new Touch(0, _rawPosition, delta, TouchPhase.Ended);
            touchCount = 1;
        }
        else
        {
            touchCount = 0;
        }
    }

    [StaticReset]
    internal static void Reset()
    {
        _rawDown = _down = _wasDown = false;
        _rawPosition = _previousPosition = Vector2.Zero;
        _rawScroll = 0;
        _RawText.Clear();
        _RawKeys.Clear();
        _Keys.Clear();
        _PreviousKeys.Clear();
        mousePosition = Vector3.Zero;
        mouseScrollDelta = 0;
        inputString = "";
        touchCount = 0;
        touchSupported = true;
    }
}
