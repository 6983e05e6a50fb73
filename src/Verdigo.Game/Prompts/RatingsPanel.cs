using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Asks the player to rate the game with one to five stars, once they have played long enough in this run and
/// meet a progress rule; never again after a rating or a decline, and not for a while after "later".
/// </summary>
public sealed class RatingsPanel : Component
{
    public const string ResourcePath = "RatingsPanel";
    public const string IconPath = "icon";
    public const string TitleKey = "rating_title";
    public const string RatingStateColumn = "rating_state";
    public const string RatingTimeColumn = "rating_time";

    public const int StateNever = 0;
    public const int StateLater = 1;
    public const int StateRated = 2;
    public const int StateRatedFive = 3;
    public const int StateDeclined = 4;

    private Image? _appIcon;
    private Label? _title;
    private Action? _callback;

    /// <summary>Shows the panel when the checks allow it; otherwise <paramref name="callback"/> runs at once.</summary>
    public static void Prompt(Action? callback)
    {
        var s = Game.Me?.get<int>(RatingStateColumn) ?? StateNever;
        var t = Game.Me?.get<double>(RatingTimeColumn) ?? 0;
        if (s is StateRated or StateRatedFive or StateDeclined)
        {
            // Answered for good.
        }
        else if (s == StateLater && t > Helpers.UnixSystemTime - Settings.RatingLaterSleep)
        {
            // Still asleep after "later".
        }
        else if (Time.realtimeSinceStartup < Settings.RatingSessionDelay)
        {
            // Not long enough into this run.
        }
        else if (!TabuloML.Make(Settings.RatingMLReq, Game.Me).canAfford())
        {
            // The progress rule is not met yet.
        }
        else
        {
            Make(callback);
            return;
        }
        callback?.Invoke();
    }

    public static RatingsPanel? Make(Action? callback) => Helpers.Create(ResourcePath)?.GetComponent<RatingsPanel>()?.make(callback);

    public RatingsPanel make(Action? callback)
    {
        _callback = callback;
        if (_appIcon is not null && Resources.FindFile(IconPath, ".png") is not null) _appIcon.texturePath = IconPath;
        BigData.LogEvent("RatingPrompted", null);
        CanvasManager.SetCanvasLayer(transform, CanvasManager.Layer.TopMost);
        if (_title is not null) _title.text = Localization.Get(TitleKey);
        return this;
    }

    internal void bind(Image appIcon, Label title)
    {
        _appIcon = appIcon;
        _title = title;
    }

    public void tapRate1() => rate(1);

    public void tapRate2() => rate(2);

    public void tapRate3() => rate(3);

    public void tapRate4() => rate(4);

    public void tapRate5() => rate(5);

    public void tapLater()
    {
        record(StateLater);
        BigData.LogEvent("RatingLater", null);
        close();
    }

    public void tapNoThanks()
    {
        record(StateDeclined);
        BigData.LogEvent("RatingDecline", null);
        close();
    }

    private void rate(int stars)
    {
        record(stars == 5 ? StateRatedFive : StateRated);
        BigData.LogEvent("RatingMade", new OrderedDictionary<string, object?>(StringComparer.Ordinal) { ["rating"] = stars });
        if (stars == 5) Helpers.OpenAppStore();
        close();
    }

    private static void record(int state)
    {
        if (Game.Me?.defaultRow is not { } row) return;
        row[RatingStateColumn] = (long)state;
        row[RatingTimeColumn] = Helpers.UnixSystemTime;
    }

    private void close()
    {
        SceneObject.Destroy(sceneObject);
        _callback?.Invoke();
    }
}
