using System.Globalization;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// Follows the level flow of a headless run and says how it ended, in the one line scripts read:
/// "result level=8 outcome=win time=34.17 attempts=2".
/// </summary>
internal sealed class RunSummary
{
    private string _outcome = "none";
    private double _time;
    private int _attempts;
    private int? _won;

    /// <summary>Listens to the level flow of the scene just built (a scene without one gives "none").</summary>
    public RunSummary()
    {
        if (Game.Get<MainManager>() is { } main) main.onLevel += started;
        if (Game.Get<OutcomeManager>() is { } outcome) outcome.onOutcome += ended;
    }

    /// <summary>
    /// The line: the player's stored level, the last attempt's outcome (win, loss, playing, or none when no
    /// attempt began), the game time in seconds from the start when it was won or lost (the run's end while
    /// still playing; 0 for none) and the attempts begun (a new level or a restart; a continue goes on with one).
    /// </summary>
    public string Line(int storedLevel, double endTime)
    {
        var time = _outcome == "playing" ? endTime : _time;
        return string.Create(CultureInfo.InvariantCulture, $"result level={storedLevel} outcome={_outcome} time={time:0.00} attempts={_attempts}");
    }

    /// <summary>
    /// The line for the end of a frame in which a level was won, "won level=N time=T", or null: a script that must act
    /// right after the win's frame (a kill, say) waits for it.
    /// </summary>
    public string? TakeWin()
    {
        if (_won is not { } level) return null;
        _won = null;
        return string.Create(CultureInfo.InvariantCulture, $"won level={level} time={_time:0.00}");
    }

    private void started(MainManager.LevelMode mode)
    {
        if (mode != MainManager.LevelMode.Continue) _attempts++;
        _outcome = "playing";
    }

    private void ended(OutcomeManager.Outcome outcome)
    {
        _outcome = outcome == OutcomeManager.Outcome.Win ? "win" : "loss";
        _time = Time.timeAsDouble;
        if (outcome == OutcomeManager.Outcome.Win) _won = Game.Me?.level;
    }
}
