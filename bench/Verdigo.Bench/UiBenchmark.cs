using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// The UI's share of a headless frame: a scroll list of 100 rows (a button image, an icon and a label each:
/// 300 graphics) under a vertical layout group and a fitter, with the pointer moving over it so that every
/// frame hit-tests, against the same frame with no UI. Also the UI pass alone (layout, draw list, one hit
/// test) and the bytes a frame allocates once warm.
/// </summary>
public sealed class UiBenchmark : IBenchmark
{
    private const int Rows = 100;
    private const int Elements = Rows * 3;
    private const int FramesPerSample = 200;

    public string Name => "ui";

    public void Run(BenchReport report)
    {
        var frames = Measure.Rounds(() => MeasureFrames(withUi: true, out _), () => MeasureFrames(withUi: false, out _));
        MeasureFrames(withUi: false, out var emptyBytes);
        MeasureFrames(withUi: true, out var bytes);
        report.Ratio("frame with " + Elements + " UI elements", frames, "empty frame");
        report.Value("UI cost per element", (frames.Subject - frames.Reference) / Elements * 1e9, "ns per frame");
        report.Goal("steady-state allocation of the UI", bytes - emptyBytes, "bytes per frame", 0,
            "the frame itself allocates " + emptyBytes.ToString("0") + " without UI");

        using var host = new HeadlessHost();
        Build();
        host.Frame();
        var point = new Vector2(270, 480);
        var pass = Measure.SecondsPerCall(() =>
        {
            // As the event system runs it: one pass for layout, draw list and hit test.
            UiSystem.BeginPass();
            UiSystem.Update();
            UiSystem.RaycastTop(point);
            UiSystem.EndPass();
        }, FramesPerSample, Measure.MinRounds);
        report.Value("UI pass alone (layout, draw list, hit test)", pass * 1e6, "µs", (pass / Elements * 1e9).ToString("0") + " ns per element");
        host.Dispose();

        Hud(report);
    }

    /// <summary>
    /// The main HUD in a level in play: the game frame with the HUD against the same frame with the HUD hidden,
    /// round by round, and the bytes a frame with it allocates.
    /// </summary>
    private static void Hud(BenchReport report)
    {
        double Frames(bool hud, out double bytes)
        {
            using var session = MusicBenchmark.Playing(out var frame, level: 2);
            Scene.Find(nameof(UIMain))!.SetActive(hud);
            for (var i = 0; i < 30; i++) frame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 300; i++) frame();
            bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0;
            return Measure.SecondsPerCall(frame, FramesPerSample, 3);
        }
        var frames = Measure.Rounds(() => Frames(true, out _), () => Frames(false, out _));
        Frames(false, out var without);
        Frames(true, out var with);
        report.Ratio("game frame with the HUD", frames, "the same frame with the HUD hidden");
        report.Value("HUD cost per frame", (frames.Subject - frames.Reference) * 1e6, "µs");
        report.Goal("allocated by the HUD in steady play", with - without, "bytes per frame", 0);
    }

    /// <summary>One round in a scene of its own: seconds per frame, and the bytes a warm frame allocates.</summary>
    private static double MeasureFrames(bool withUi, out double bytesPerFrame)
    {
        using var host = new HeadlessHost();
        if (withUi) Build();
        var frame = 0;
        void Step()
        {
            // Hovering back and forth over the list: a hit test every frame, no presses.
            var t = frame++ % 120 / 120f;
            HostControls.SetPointer(false, new Vector2(100 + 340 * t, 200 + 500 * t));
            Runtime.Frame(1 / 60.0);
        }
        for (var i = 0; i < 120; i++) Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) Step();
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;
        return Measure.SecondsPerCall(Step, FramesPerSample, 1);
    }

    private static void Build()
    {
        var canvasObject = new SceneObject("Canvas", new RectTransform());
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<GraphicRaycaster>();

        var view = Rect("view", canvasObject.transform, Vector2.Zero, Vector2.One, Vector2.Zero);
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectMask2D>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;

        var content = Rect("content", view, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0));
        content.pivot = new Vector2(0.5f, 1);
        var group = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        group.childControlWidth = group.childForceExpandWidth = true;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content;

        for (var i = 0; i < Rows; i++)
        {
            var row = Rect("row" + i, content, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0));
            row.sizeDelta = new Vector2(1000, 160);
            row.sceneObject.AddComponent<Image>();
            row.sceneObject.AddComponent<Button>().onClick.AddListener(static () => { });
            var icon = Rect("icon", row, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(100, 0));
            icon.sizeDelta = new Vector2(120, 120);
            icon.sceneObject.AddComponent<Image>().texturePath = "ui/icon";
            var label = Rect("label", row, new Vector2(0.2f, 0), new Vector2(1, 1), Vector2.Zero);
            label.sizeDelta = Vector2.Zero;
            var text = label.sceneObject.AddComponent<Label>();
            text.text = "Level <b>" + (i + 1) + "</b> <color=#FFCC00>★★★</color>";
            text.alignment = TextAnchor.MiddleLeft;
        }
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position)
    {
        var rt = new RectTransform();
        _ = new SceneObject(name, rt);
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = position;
        return rt;
    }
}
