using System.Globalization;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>One row of "ad_placements": when its advert may play, and the driver that plays it.</summary>
public sealed class AdPlacement
{
    private readonly TypeRow _type;
    private readonly AdTypeDriver _driver;
    private float _lastPlay;
    private float _forceCoolDown;
    private Action<bool>? _callback;

    public AdPlacement(TypeRow type, AdTypeDriver driver)
    {
        _type = type;
        _driver = driver;
    }

    public TypeRow type => _type;

    public AdTypeDriver driver => _driver;

    /// <summary>Whether the advert may play now; the limits are read afresh on every call.</summary>
    public bool isAvailable()
    {
        var now = Time.time;
        if (now < _type.get<int>("start_delay")) return false;
        if (now < _lastPlay + _type.get<int>("cooldown")) return false;
        if (Settings.NoAds && _type.get<int>("no_ads") == 1) return false;
        if (_type.get<int>("active") == 0) return false;
        if (now < _forceCoolDown) return false;
        if (playerAge() < _type.get<int>("min_age")) return false;
        return _driver.isAvailable();
    }

    public bool isLoaded() => _driver.isLoaded();

    public void play(Action<bool>? callback)
    {
        if (isAvailable())
        {
            _lastPlay = Time.time;
            _callback = callback;
            _driver.play(afterPlay);
        }
        else
        {
            callback?.Invoke(false);
        }
    }

    /// <summary>Holds the placement off for <paramref name="time"/> seconds from now; never shortens a longer hold.</summary>
    public void coolDown(float time) => _forceCoolDown = Math.Max(_forceCoolDown, Time.time + time);

    private void afterPlay(bool success)
    {
        BigData.LogEvent("AdClosed", new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["placement"] = _type.id.ToString(CultureInfo.InvariantCulture),
            ["type"] = _type.get<string>("ad_type"),
            ["success"] = success,
        });
        var callback = _callback;
        callback?.Invoke(success);
    }

    /// <summary>Whole seconds since the player's first start.</summary>
    private static long playerAge()
    {
        var first = Game.Me?.get<double>(Authentication.FirstSessionTimeColumn) ?? 0;
        return (long)Math.Truncate(Helpers.UnixSystemTime - first);
    }
}
