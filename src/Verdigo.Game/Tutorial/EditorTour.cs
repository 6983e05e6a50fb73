using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The level editor's first-time tour: the pointer shows a palette chicklet to press, then drags the new obstacle
/// to a point on the course until the designer has moved it, then points at Save, each step with a short line that
/// says what to do. It plays the first time the editor opens in a data folder, and a "Skip tour" button ends it at
/// any step.
/// </summary>
public sealed class EditorTour : Component
{
    /// <summary>The preference that marks the tour as seen in this data folder.</summary>
    public const string SeenKey = "editorTourSeen";

    public const string SkipName = "tapSkipTour";
    public const string SaveName = "tapSave";
    public const string FromName = "EditorTourFrom";
    public const string ToName = "EditorTourTo";
    public const string CaptionName = "EditorTourCaption";

    /// <summary>What each step asks for, in its order.</summary>
    public const string PaletteLine = "Press an obstacle kind to add it to the course";
    public const string DragLine = "Drag the new obstacle to a new place on the course";
    public const string SaveLine = "Press Save to keep your level";

    /// <summary>Where the drag shows the new obstacle going: ahead along the course and to one side.</summary>
    public static readonly Vector3 DragOffset = new(2.5f, 0f, 3f);

    /// <summary>How far an obstacle must go to count as moved.</summary>
    public const float MovedDistance = 0.25f;

    private const float HalfCourse = 3.5f;
    private static readonly Vector2 _SkipSize = new(300, 110);
    private static readonly Vector2 _SkipPosition = new(330, -430);
    private static readonly Vector2 _CaptionSize = new(960, 120);
    private static readonly Vector2 _CaptionPosition = new(0, -290);

    private LevelEditorManager? _editor;
    private TutorialQueue? _queue;
    private ITutorialStep? _current;
    private SceneObject? _skip;
    private SceneObject? _caption;
    private Label? _captionText;
    private Obstacle? _placed;
    private Vector3 _placedAt;

    /// <summary>Whether the tour is playing now.</summary>
    public bool playing => _queue is not null;

    /// <summary>Starts the tour when it has not been seen in this data folder.</summary>
    public void offer()
    {
        if (playing || Preferences.HasKey(SeenKey)) return;
        Preferences.SetInt(SeenKey, 1);
        play();
    }

    /// <summary>Ends the tour where it stands: the step on screen is taken down and nothing else follows.</summary>
    public void skip()
    {
        if (_queue is null) return;
        var queue = _queue;
        _queue = null;
        queue.terminate(false);
        switch (_current)
        {
            case TapigatorButton b:
                b.cancel();
                break;
            case DragonatorWorld d:
                d.cancel();
                break;
        }
        finish();
    }

    protected override void Start()
    {
        _editor = Game.Get<LevelEditorManager>();
        if (_editor is not null) _editor.onEdit += offer;
    }

    /// <summary>Keeps "Skip tour" and the step's line above whatever a step has put on the top layer since (its blocker, its ghost).</summary>
    protected override void LateUpdate()
    {
        KeepOnTop(_caption);
        KeepOnTop(_skip);
    }

    private static void KeepOnTop(SceneObject? placed)
    {
        if (!placed.Exists() || placed.transform.parent is not { } layer) return;
        var own = placed.GetComponent<Canvas>()!;
        for (var i = 0; i < layer.childCount; i++)
        {
            var other = layer.GetChild(i);
            if (other == placed.transform || other.sceneObject.GetComponent<Canvas>() is not { } canvas || canvas.sortingOrder < own.sortingOrder) continue;
            Helpers.SetCanvasLayer(placed, CanvasManager.Layer.TopMost);
            return;
        }
    }

    protected override void OnDestroy()
    {
        if (_editor is not null) _editor.onEdit -= offer;
    }

    private void play()
    {
        _queue = new TutorialQueue();
        (_caption, _captionText) = MakeCaption();
        _skip = MakeSkip();
        _queue.addStep(new WaitForBool(() => FirstChicklet() is not null));
        _queue.addStep(new CallStaticMethod(() => addSteps(FirstChicklet()!.sceneObject.name)));
        _queue.play(finish);
    }

    /// <summary>The steps that name the palette's chicklet, once the palette has one.</summary>
    private void addSteps(string chicklet)
    {
        if (_queue is not { } queue) return;
        queue.addStep(new CallStaticMethod(() => say(PaletteLine)));
        queue.addStep(Tracked(new TapigatorButton(PointerResources.Pointer, chicklet, clearPoint: false)));
        queue.addStep(new CallStaticMethod(markDrag));
        queue.addStep(new CallStaticMethod(() => say(DragLine)));
        queue.addStep(Tracked(new DragonatorWorld(PointerResources.Pointer, FromName, CameraFinder.Main, ToName, CameraFinder.Main,
            PointerResources.Ghost, new WaitForBool(moved), clearPointer: false)));
        queue.addStep(new CallStaticMethod(clearMarks));
        queue.addStep(new CallStaticMethod(() => say(SaveLine)));
        queue.addStep(Tracked(new TapigatorButton(PointerResources.Pointer, SaveName)));
    }

    /// <summary>Notes the obstacle the press made, and marks where it is and where the drag shows it going.</summary>
    private void markDrag()
    {
        _placed = Game.Get<ObstacleManager>()?.obstacles.LastOrDefault(o => o.Exists());
        _placedAt = _placed.Exists() ? _placed.transform.position : Vector3.Zero;
        var to = _placedAt + DragOffset;
        // Toward the middle when the obstacle already lies to the right.
        if (to.X > HalfCourse) to.X = _placedAt.X - DragOffset.X;
        new SceneObject(FromName).transform.position = _placedAt;
        new SceneObject(ToName).transform.position = to;
        // Paused, a press picks and drags the obstacle rather than turning the swing.
        _editor?.setSim(false);
    }

    private bool moved() => !_placed.Exists() || Vector3.Distance(_placed.transform.position, _placedAt) > MovedDistance;

    private void clearMarks()
    {
        SceneObject.Destroy(Scene.Find(FromName));
        SceneObject.Destroy(Scene.Find(ToName));
    }

    private void finish()
    {
        _queue = null;
        _current = null;
        clearMarks();
        SceneObject.Destroy(_skip);
        _skip = null;
        SceneObject.Destroy(_caption);
        _caption = null;
        _captionText = null;
    }

    /// <summary>The line of the step about to play.</summary>
    private void say(string line)
    {
        if (_captionText is not null) _captionText.text = line;
    }

    /// <summary>What to do now, in a dark strip above the palette: it takes no presses, so the step's target stays pressable.</summary>
    private static (SceneObject, Label) MakeCaption()
    {
        var root = UiBuilder.Root(CaptionName);
        Helpers.SetCanvasLayer(root, CanvasManager.Layer.TopMost);
        var strip = UiBuilder.Rect("Strip", root.transform, new Vector2(0.5f), _CaptionSize, _CaptionPosition);
        UiBuilder.Card(strip, PanelKit.Band);
        var label = UiBuilder.Label(UiBuilder.Rect("Text", strip, new Vector2(0.5f), _CaptionSize - new Vector2(40, 0), Vector2.Zero), "", 46, UiPalette.White, bold: true);
        return (root, label);
    }

    private ITutorialStep Tracked(ITutorialStep step) => new TrackedStep(step, s => _current = s);

    private static UIObstacleChicklet? FirstChicklet()
    {
        var area = Scene.Find(nameof(UIMain))?.GetComponent<UIMain>()?._editorArea;
        if (!area.Exists() || !area.activeInHierarchy) return null;
        foreach (var c in area.GetComponentsInChildren<UIObstacleChicklet>())
        {
            if (c.type is { } row && row.id != Obstacle.FinishLineId) return c;
        }
        return null;
    }

    /// <summary>"Skip tour", above every blocker of the tour's steps.</summary>
    private SceneObject MakeSkip()
    {
        var root = UiBuilder.Root("EditorTourSkip");
        Helpers.SetCanvasLayer(root, CanvasManager.Layer.TopMost);
        // At the right, just above the palette: clear of the drag it shows on the course.
        var button = PanelKit.Button(SkipName, root.transform, _SkipPosition, UiPalette.Orange, "Skip tour", _SkipSize);
        button.onClick.AddListener(skip);
        return root;
    }

    /// <summary>A step that tells the tour it is the one on screen while it plays.</summary>
    private sealed class TrackedStep(ITutorialStep inner, Action<ITutorialStep> playing) : ITutorialStep
    {
        public void play(Action callback)
        {
            playing(inner);
            inner.play(callback);
        }
    }
}
