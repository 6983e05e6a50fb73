using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Runs the engine without a window or sound device: a fixed frame time on a deterministic clock, a fresh
/// data folder, scripted pointer input and captured log lines. Only one host lives at a time, because the
/// engine's state is static: creating one resets every static service (<see cref="StaticState.ResetAll"/>), and
/// creating a second while the first lives throws.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    [KeptAcrossResets("the host that is running the resets")]
    private static HeadlessHost? _Live;

    private readonly HeadlessOptions _options;
    private readonly List<LogLine> _logs = new();
    private readonly Lock _logLock = new();
    private readonly ManualClock? _manualClock;
    private readonly bool _ownsDataDir;
    private readonly Dictionary<int, (bool down, Vector2 position)> _fingers = new();
    private bool _disposed;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        _options = options ?? new HeadlessOptions();
        if (Interlocked.CompareExchange(ref _Live, this, null) is not null)
        {
            throw new InvalidOperationException("A HeadlessHost is already live: dispose it before creating another");
        }
        try
        {
            var dataDir = _options.DataDir;
            if (dataDir is null)
            {
                dataDir = Path.Combine(Path.GetTempPath(), "verdigo-" + Guid.NewGuid().ToString("N"));
                _ownsDataDir = true;
            }
            DataDir = dataDir;
            _options = _options with { DataDir = dataDir };
            _manualClock = HostControls.Apply(_options);
            Log.messageReceived += Capture;

            _options.BuildScene?.Invoke();
        }
        catch
        {
            // A host that failed to start never lives.
            Interlocked.CompareExchange(ref _Live, null, this);
            throw;
        }
    }

    /// <summary>The persistent data folder of this run.</summary>
    public string DataDir { get; }

    /// <summary>Every log line so far (a snapshot).</summary>
    public IReadOnlyList<LogLine> Logs
    {
        get
        {
            lock (_logLock) return _logs.ToArray();
        }
    }

    /// <summary>The messages of the captured log lines of one kind.</summary>
    public IEnumerable<string> Messages(LogType type) => Logs.Where(l => l.type == type).Select(l => l.message);

    /// <summary>Runs one frame.</summary>
    public void Frame()
    {
        _manualClock?.Advance(_options.FrameTime);
        foreach (var (id, f) in _fingers)
        {
            if (id == 0) Input.SetPointer(f.down, f.position);
            else Input.SetTouch(id, f.down, f.position);
        }
        Runtime.Frame(_options.FrameTime);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> more of game time have passed.</summary>
    public void Step(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / _options.FrameTime - 1e-9);
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds or the time limit is reached; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / _options.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Presses (or moves a held press to) a point given as fractions of the screen from the top-left.</summary>
    public void Press(float x, float y) => TouchDown(0, x, y);

    /// <summary>Lifts the pointer where it is.</summary>
    public void Release() => TouchUp(0);

    /// <summary>
    /// Puts a finger down (or moves it) at fractions of the screen from the top-left. Finger 0 is the pointer, which
    /// is also the mouse; the others are touches only.
    /// </summary>
    public void TouchDown(int fingerId, float x, float y) => _fingers[fingerId] = (true, ToPixels(x, y));

    /// <summary>Moves the pointer without pressing, as a mouse moves over the screen.</summary>
    public void Hover(float x, float y) => _fingers[0] = (false, ToPixels(x, y));

    /// <summary>Lifts a finger where it is.</summary>
    public void TouchUp(int fingerId)
    {
        var position = _fingers.TryGetValue(fingerId, out var f) ? f.position : Vector2.Zero;
        _fingers[fingerId] = (false, position);
    }

    /// <summary>Tells the game it gained or lost focus.</summary>
    public void Focus(bool hasFocus) => Runtime.SetFocus(hasFocus);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Shutdown();
        Log.messageReceived -= Capture;
        Time.UseClock(new SystemClock());
        StaticState.ResetAll();
        Interlocked.CompareExchange(ref _Live, null, this);
        if (_ownsDataDir)
        {
            try
            {
                Directory.Delete(DataDir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Screen pixels from the bottom-left for fractions of the screen from the top-left.</summary>
    public static Vector2 ToPixels(float x, float y) => new(x * Screen.width, (1f - y) * Screen.height);

    private void Capture(string condition, string stackTrace, LogType type)
    {
        lock (_logLock) _logs.Add(new LogLine(type, condition, stackTrace));
    }
}
