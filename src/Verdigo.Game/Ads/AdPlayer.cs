using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The game's advertising front: callers ask by placement id whether an advert may play and play it. Placements
/// are the rows of "ad_placements"; one driver per advert kind does the showing on top of the advertising SDK.
/// </summary>
public sealed partial class AdPlayer : MonoStateMachine
{
    public const string PlacementsTable = "ad_placements";

    private static AdPlayer? _Singleton;

    private readonly Dictionary<AdType, AdTypeDriver> _drivers = new();
    private readonly OrderedDictionary<int, AdPlacement> _adPlacements = new();

    /// <summary>A placement id whose driver has finished loading.</summary>
    public static event Action<int>? OnPlacementLoaded;

    /// <summary>The ad system; reading it makes one on a scene object of its own when there is none.</summary>
    public static AdPlayer Singleton
    {
        get
        {
            if (!_Singleton.Exists())
            {
                var holder = new SceneObject(nameof(AdPlayer));
                _Singleton = holder.AddComponent<AdPlayer>();
            }
            return _Singleton;
        }
    }

    /// <summary>The placements by id, in table order.</summary>
    public IReadOnlyDictionary<int, AdPlacement> adPlacements => _adPlacements;

    public static void Initialize() => _ = Singleton;

    public static bool IsAvailable(int adPlacementId)
    {
        var player = Singleton;
        if (player.state is StateNotSupported) return true;
        return player._adPlacements.TryGetValue(adPlacementId, out var placement) && placement.isAvailable();
    }

    public static bool IsPlacementLoaded(int adPlacementId)
    {
        var player = Singleton;
        if (player.state is StateNotSupported) return true;
        return player._adPlacements.TryGetValue(adPlacementId, out var placement) && placement.driver.isLoaded();
    }

    public static void Play(int adPlacementId, Action<bool>? callback)
    {
        var player = Singleton;
        if (player.state is StateNotSupported)
        {
            callback?.Invoke(true);
            return;
        }
        if (player._adPlacements.TryGetValue(adPlacementId, out var placement)) placement.play(callback);
        else callback?.Invoke(false);
    }

    public static void CoolDown(int placementId, float time)
    {
        var player = Singleton;
        if (player.state is StateNotSupported) return;
        if (player._adPlacements.TryGetValue(placementId, out var placement)) placement.coolDown(time);
    }

    /// <summary>A driver's loading has ended: every placement it serves is reported, in table order.</summary>
    public static void ReportLoaded(AdTypeDriver driver)
    {
        if (OnPlacementLoaded is null || !_Singleton.Exists()) return;
        foreach (var (id, placement) in _Singleton._adPlacements)
        {
            if (placement.driver == driver) OnPlacementLoaded?.Invoke(id);
        }
    }

    protected override void Start()
    {
        if (!Ads.isSupported)
        {
            toState<StateNotSupported>();
        }
        else if (TypeSelect.Exists(PlacementsTable))
        {
            if (Settings.Verbose) Log.Info("Initializing the advertising SDK");
            var gameId = Platform.platform == RuntimePlatform.Android ? Settings.AdsGameIdAndroid : Settings.AdsGameIdIOS;
            HouseAdverts.Offer();
            Ads.Initialize(gameId, Settings.AdsTestMode);
            toState<StateInitializing>();
        }
        else
        {
            toState<StateReady>();
        }
    }

    /// <summary>The driver for a kind, made (and so started loading) the first time the kind is asked for.</summary>
    private AdTypeDriver driverFor(AdType type)
    {
        if (!_drivers.TryGetValue(type, out var driver))
        {
            driver = type switch
            {
                AdType.Rewarded => new AdTypeRewarded(),
                AdType.Interstitial => new AdTypeInterstitial(),
                _ => new AdTypeBanner(),
            };
            _drivers[type] = driver;
        }
        return driver;
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _Singleton = null;
        OnPlacementLoaded = null;
    }
}
