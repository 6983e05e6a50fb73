namespace Verdigo.Engine;

/// <summary>
/// The advertising SDK. Our stand-in fills its placements after <see cref="AdsSimulation.fillDelay"/> seconds of
/// game time, shows full-screen adverts as an overlay with a countdown and a close button (<see cref="AdsOverlay"/>)
/// and banners as a strip at the bottom of the screen (<see cref="AdsBanner"/>). Events are raised on the main
/// thread from the frame loop; show results always arrive in a later frame than the call, as from a real SDK.
/// </summary>
public static class Ads
{
    private static readonly Dictionary<string, Slot> _Slots = new(StringComparer.Ordinal);
    private static readonly List<AdsMetaData> _MetaData = new();
    private static readonly Queue<Action> _Deferred = new();
    private static AdsSimulation _Simulation = new();
    private static AdsRunner? _Runner;

    /// <summary>Raised when a placement's content becomes ready, with the placement id.</summary>
    public static event Action<string>? onPlacementContentReady;

    /// <summary>Raised when a placement's content state changes, with the placement id and the new state.</summary>
    public static event Action<string, AdsContentState>? onPlacementContentStateChange;

    /// <summary>The stand-in's behaviour; scripted by hosts and tests.</summary>
    public static AdsSimulation simulation => _Simulation;

    /// <summary>Whether the SDK runs on this device.</summary>
    public static bool isSupported => _Simulation.supported;

    public static bool isInitialized { get; private set; }

    /// <summary>The game id given to <see cref="Initialize"/> (empty before).</summary>
    public static string gameId { get; private set; } = "";

    public static bool testMode { get; private set; }

    /// <summary>Every metadata entry sent, oldest first.</summary>
    public static IReadOnlyList<AdsMetaData> sentMetaData => _MetaData;

    /// <summary>The advert on screen, or null.</summary>
    public static AdsOverlay? overlay { get; internal set; }

    /// <summary>Starts the SDK: every known placement begins to fetch. A second call changes nothing.</summary>
    public static void Initialize(string gameId, bool testMode)
    {
        if (!isSupported)
        {
            Log.Warning("The advertising SDK is not supported on this device");
            return;
        }
        if (isInitialized) return;
        isInitialized = true;
        Ads.gameId = gameId;
        Ads.testMode = testMode;
        EnsureRunner();
        foreach (var (id, kind) in _Simulation.placements)
        {
            var slot = new Slot(kind);
            _Slots[id] = slot;
            StartFetch(id, slot);
        }
    }

    /// <summary>Whether the placement has content to show now.</summary>
    public static bool IsReady(string placementId) => GetPlacementState(placementId) == AdsContentState.Ready;

    public static AdsContentState GetPlacementState(string placementId)
    {
        if (!isInitialized) return AdsContentState.NotAvailable;
        return _Slots.TryGetValue(placementId, out var slot) ? slot.state : AdsContentState.NotAvailable;
    }

    /// <summary>The placement's content (whatever its state), or null for a placement the SDK does not serve.</summary>
    public static AdsContent? GetPlacementContent(string placementId)
    {
        if (!isInitialized || !_Slots.TryGetValue(placementId, out var slot)) return null;
        return slot.kind == AdsPlacementKind.Banner
            ? new AdsContent(placementId, slot.kind)
            : new AdsVideoContent(placementId, slot.kind);
    }

    /// <summary>Records a metadata entry (the "gdpr" category carries the player's consent).</summary>
    public static void SetMetaData(AdsMetaData metaData) => _MetaData.Add(metaData);

    /// <summary>The last value sent for a category's key, or null.</summary>
    public static string? MetaDataValue(string category, string key)
    {
        for (var i = _MetaData.Count - 1; i >= 0; i--)
        {
            var m = _MetaData[i];
            if (m.category == category && m.values.TryGetValue(key, out var value)) return value;
        }
        return null;
    }

    /// <summary>
    /// Puts a placement into a state at once and raises the events for it, as the SDK would (for tests and
    /// tools). A fetch in progress for the placement is dropped. An id the SDK did not know becomes a video placement.
    /// Without <paramref name="raiseEvents"/> the state changes silently, as when an event is missed.
    /// </summary>
    public static void ScriptState(string placementId, AdsContentState state, bool raiseEvents = true)
    {
        if (!_Slots.TryGetValue(placementId, out var slot))
        {
            slot = new Slot(_Simulation.placements.TryGetValue(placementId, out var kind) ? kind : AdsPlacementKind.Video);
            _Slots[placementId] = slot;
        }
        slot.fillAt = null;
        if (raiseEvents) SetState(placementId, slot, state);
        else slot.state = state;
    }

    internal static void Show(AdsVideoContent content, Action<AdsShowResult>? finished)
    {
        var id = content.placementId;
        if (!isInitialized || overlay is not null || !_Slots.TryGetValue(id, out var slot) || slot.state != AdsContentState.Ready
            || _Simulation.FillModeOf(id) == AdsFillMode.FailShow)
        {
            Defer(() => finished?.Invoke(AdsShowResult.Failed));
            return;
        }
        // The shown content is used up; the next fetch starts when the advert closes.
        SetState(id, slot, AdsContentState.Waiting);
        AdsOverlay.Open(content, _Simulation.advertSeconds, result =>
        {
            StartFetch(id, slot);
            finished?.Invoke(result);
        });
    }

    /// <summary>Runs due fetches and deferred results; called once a frame by the SDK's own object.</summary>
    internal static void Tick()
    {
        var n = _Deferred.Count;
        for (var i = 0; i < n; i++) _Deferred.Dequeue()();

        var now = Time.timeAsDouble;
        if (!AnyDue(now)) return;
        // A snapshot only when something fills: the state events may add or change slots.
        foreach (var (id, slot) in _Slots.ToArray())
        {
            if (slot.fillAt is not { } at || at > now) continue;
            slot.fillAt = null;
            SetState(id, slot, _Simulation.FillModeOf(id) == AdsFillMode.NoFill ? AdsContentState.NoFill : AdsContentState.Ready);
        }
    }

    private static bool AnyDue(double now)
    {
        foreach (var slot in _Slots.Values)
        {
            if (slot.fillAt is { } at && at <= now) return true;
        }
        return false;
    }

    [StaticReset]
    internal static void Reset()
    {
        _Slots.Clear();
        _MetaData.Clear();
        _Deferred.Clear();
        _Simulation = new AdsSimulation();
        _Runner = null;
        overlay = null;
        isInitialized = false;
        gameId = "";
        testMode = false;
        onPlacementContentReady = null;
        onPlacementContentStateChange = null;
    }

    private static void StartFetch(string id, Slot slot)
    {
        if (_Simulation.FillModeOf(id) == AdsFillMode.NeverFill)
        {
            slot.fillAt = null;
            SetState(id, slot, AdsContentState.Waiting);
            return;
        }
        slot.fillAt = Time.timeAsDouble + Math.Max(0f, _Simulation.FillDelayOf(id));
        if (slot.state != AdsContentState.Waiting) SetState(id, slot, AdsContentState.Waiting);
    }

    private static void SetState(string id, Slot slot, AdsContentState state)
    {
        var changed = slot.state != state;
        slot.state = state;
        if (changed) onPlacementContentStateChange?.Invoke(id, state);
        if (state == AdsContentState.Ready) onPlacementContentReady?.Invoke(id);
    }

    private static void Defer(Action action)
    {
        EnsureRunner();
        _Deferred.Enqueue(action);
    }

    private static void EnsureRunner()
    {
        if (_Runner.Exists()) return;
        var holder = new SceneObject("Ads SDK") { persistent = true };
        _Runner = holder.AddComponent<AdsRunner>();
    }

    private sealed class Slot(AdsPlacementKind kind)
    {
        public readonly AdsPlacementKind kind = kind;
        public AdsContentState state = AdsContentState.Waiting;
        public double? fillAt;
    }
}
