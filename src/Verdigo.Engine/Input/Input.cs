using System.Numerics;
using System.Text;

namespace Verdigo.Engine;

/// <summary>
/// Pointer, wheel and keyboard state of the current frame. A host feeds raw state between frames through
/// <see cref="HostControls"/> (game code only reads it); the frame loop
/// latches it at the start of each frame. Screen positions are pixels from the bottom-left corner.
/// On a touch screen the pointer is finger 0, and a host may hold further fingers (<see cref="HostControls.SetTouch"/>): each
/// shows as one <see cref="Touch"/> while held, with phase Ended in the frame it lifts, in the order the fingers
/// went down.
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
    private static readonly Dictionary<int, RawFinger> _RawFingers = new();
    private static readonly List<int> _RawOrder = new();
    private static readonly List<Latched> _Held = new();
    private static readonly List<Latched> _StillHeld = new();
    private static readonly List<Touch> _Touches = new();

    /// <summary>Whether the pointer stands for a finger (phones) or a mouse (desktop authoring).</summary>
    public static bool touchSupported { get; internal set; } = true;

    public static Vector3 mousePosition { get; private set; }

    /// <summary>Wheel movement of this frame, in notches.</summary>
    public static float mouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>Fingers on the screen this frame, those lifting in it included.</summary>
    public static int touchCount => _Touches.Count;

    /// <summary>A finger of this frame, in the order the fingers went down.</summary>
    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= _Touches.Count) throw new ArgumentOutOfRangeException(nameof(index), "No touch with index " + index + ".");
        return _Touches[index];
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
    internal static void SetPointer(bool down, Vector2 position)
    {
        _rawDown = down;
        _rawPosition = position;
        SetTouch(0, down, position);
    }

    /// <summary>Host side: one finger's raw state (finger 0 is the pointer), in pixels from the bottom-left corner.</summary>
    internal static void SetTouch(int fingerId, bool down, Vector2 position)
    {
        if (!_RawFingers.ContainsKey(fingerId)) _RawOrder.Add(fingerId);
        _RawFingers[fingerId] = new RawFinger(down, position);
    }

    internal static void AddScroll(float notches) => _rawScroll += notches;

    internal static void AddText(string text) => _RawText.Append(text);

    internal static void SetKey(Key key, bool down)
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

        _Touches.Clear();
        if (!touchSupported) return;
        LatchFingers();
    }

    /// <summary>
    /// Held fingers keep their places in the list; a lifted one shows once more as Ended; new ones follow in the
    /// order they were first set.
    /// </summary>
    private static void LatchFingers()
    {
        _StillHeld.Clear();
        foreach (var held in _Held)
        {
            var raw = _RawFingers.TryGetValue(held.id, out var r) ? r : new RawFinger(false, held.position);
            var delta = raw.position - held.position;
            if (raw.down)
            {
                _Touches.Add(new Touch(held.id, raw.position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
                _StillHeld.Add(new Latched(held.id, raw.position));
            }
            else
            {
                _Touches.Add(new Touch(held.id, raw.position, delta, TouchPhase.Ended));
            }
        }
        foreach (var id in _RawOrder)
        {
            var raw = _RawFingers[id];
            if (!raw.down || IsHeld(id)) continue;
            _Touches.Add(new Touch(id, raw.position, Vector2.Zero, TouchPhase.Began));
            _StillHeld.Add(new Latched(id, raw.position));
        }
        _Held.Clear();
        _Held.AddRange(_StillHeld);
    }

    private static bool IsHeld(int id)
    {
        foreach (var h in _StillHeld)
        {
            if (h.id == id) return true;
        }
        return false;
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
        _RawFingers.Clear();
        _RawOrder.Clear();
        _Held.Clear();
        _Touches.Clear();
        touchSupported = true;
    }

    private readonly record struct RawFinger(bool down, Vector2 position);

    private readonly record struct Latched(int id, Vector2 position);
}
