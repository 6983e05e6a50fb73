using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// The level editor, headless: opening its panel, whose palette builds every obstacle kind with its miniature and
/// camera, against opening one pre-level panel; and a frame of the editor with the palette open (the course
/// simulating) against a frame of play on the same level. Headless frames are the game's logic and UI pass, not
/// the drawing, which the window adds (one small render texture per chicklet).
/// </summary>
public sealed class EditorBenchmark : IBenchmark
{
    private const int FramesPerSample = 120;
    private const int Opens = 5;

    public string Name => "editor";

    public void Run(BenchReport report)
    {
        {
            using var host = Start();
            var parent = CanvasManager.Layers[CanvasManager.Layer.Modal].transform;
            void OpenEditor()
            {
                var area = UiBuilder.Stretch("BenchEditorArea", parent);
                EditorArea.Build(area);
                host.Frame();
                SceneObject.Destroy(area.sceneObject);
                host.Frame();
            }
            void OpenPreLevel()
            {
                var panel = UIPreLevel.Make(static () => { });
                host.Frame();
                if (panel is not null) SceneObject.Destroy(panel.sceneObject);
                host.Frame();
            }
            var open = Measure.Pair(OpenEditor, OpenPreLevel, Opens);
            report.Ratio("opening the editor (palette of " + TypeSelect.Select(EditorArea.ObstacleTable)!.count + " kinds with miniatures)", open, "one pre-level panel");
        }

        var frames = Measure.Rounds(() => FrameOf(editing: true), () => FrameOf(editing: false));
        report.Ratio("a frame of the editor with the palette open", frames, "a frame of play");
    }

    /// <summary>The game, offline and in the authoring environment, once start-up has finished, in a data folder of its own.</summary>
    private static HeadlessHost Start()
    {
        var host = GameScene.Headless(new HeadlessOptions
        {
            Authoring = true,
            TouchInput = false,
            Reachability = NetworkReachability.NotReachable,
            TimeZoneBaseOffset = TimeSpan.FromHours(-5),
        });
        host.StepUntil(() => Game.Ready && Game.Get<MainManager>()?.state is MainManager.StatePreLevel, 10);
        host.Step(1);
        return host;
    }

    /// <summary>Seconds per frame, a second into level 2 played or simulated in the editor.</summary>
    private static double FrameOf(bool editing)
    {
        using var host = Start();
        if (Game.Me is { } me) me.level = 2;
        if (editing)
        {
            var hud = CanvasManager.Layers[CanvasManager.Layer.Modal].sceneObject.GetComponentInChildren<UIMain>()!;
            hud.tapToEdit();
        }
        else
        {
            Game.Get<MainManager>()!.forceReset();
            host.StepUntil(() => Game.Get<MainManager>()?.state is MainManager.StatePreLevel, 2);
            host.Step(1.5);
            host.Press(0.5f, 0.5f);
            host.Frame();
            host.Release();
            host.StepUntil(() => Game.Get<MainManager>()?.state is MainManager.StateLevel, 3);
        }
        host.Step(1);
        var state = Game.Get<MainManager>()?.state;
        if (state is not MainManager.StateLevel) throw new InvalidOperationException("the level did not start (" + state + ")");
        return Measure.SecondsPerCall(host.Frame, FramesPerSample, 5);
    }
}
