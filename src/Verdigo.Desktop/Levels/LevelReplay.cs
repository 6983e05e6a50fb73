using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// Plays one level in-process exactly as <c>--headless --level N --bucket B --input FILE</c> does from a fresh
/// data folder, and tells whether the script won it. An observer may look at the live scene after every frame that ran a
/// physics step.
/// </summary>
internal static class LevelReplay
{
    /// <summary>The outcome of one run.</summary>
    /// <param name="Won">The level was won: "LevelEnd" was logged for it and the stored level moved on to the next.</param>
    /// <param name="LostAtStep">The physics step of the first hit, or none.</param>
    /// <param name="Seconds">Game time from the start when the run ended.</param>
    /// <param name="StoredLevel">The player's stored level when the run ended.</param>
    /// <param name="LevelEnd">The level of the last "LevelEnd" logged, or none.</param>
    public sealed record Result(bool Won, int? LostAtStep, double Seconds, int StoredLevel, long? LevelEnd);

    /// <summary>
    /// Runs the level until it is won, until the first hit (unless <paramref name="playOnAfterHit"/>), or until
    /// <paramref name="maxSeconds"/> of game time, as a member of <paramref name="bucket"/> (0: in no bucket test).
    /// <paramref name="onStep"/> gets the number of the physics step
    /// (from the start) that the frame ended with; <paramref name="stopWhen"/> may end the run early.
    /// </summary>
    public static Result Run(int level, InputScript script, double maxSeconds, string? contentRoot = null, int bucket = 0,
        Action<int>? onStep = null, bool playOnAfterHit = false, Func<bool>? stopWhen = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "verdigo-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = DesktopOptions.Parse(["--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--bucket", bucket.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir]);
            using var host = GameScene.Headless(App.HostOptions(options, consoleLog: false, contentRoot: contentRoot));
            var lastStep = 0;
            int? lostAt = null;
            var frames = (int)Math.Ceiling(maxSeconds / HeadlessApp.FrameTime);
            for (var f = 0; f < frames; f++)
            {
                HeadlessApp.Feed(host, script);
                host.Frame();
                var step = StepNumber();
                if (step != lastStep)
                {
                    lastStep = step;
                    onStep?.Invoke(step);
                }
                if (Won(level)) return End(true, lostAt);
                if (stopWhen?.Invoke() == true) break;
                if (lostAt is null && Game.Get<MainManager>()?.state is MainManager.StateOnHit)
                {
                    lostAt = step;
                    if (!playOnAfterHit) break;
                }
            }
            return End(false, lostAt);
        }
        finally
        {
            try
            {
                if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static Result End(bool won, int? lostAt) =>
        new(won, lostAt, Time.timeAsDouble, Game.Me?.level ?? 0, Analytics.Events.LastOrDefault(e => e.name == LevelEndEvent) is { } e ? LevelOf(e) : null);

    /// <summary>The physics steps run since the start.</summary>
    public static int StepNumber() => (int)Math.Round(Time.fixedTime / Time.fixedDeltaTime);

    /// <summary>Whether level <paramref name="level"/> has been won in this run, as the player's store and analytics record it.</summary>
    public static bool Won(int level) =>
        Game.Me?.level == level + 1 && Analytics.Events.Any(e => e.name == LevelEndEvent && LevelOf(e) == level);

    private const string LevelEndEvent = "LevelEnd";

    private static long? LevelOf(AnalyticsEvent e) =>
        e.parameters.TryGetValue("level", out var v) && v is IConvertible ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : null;
}
