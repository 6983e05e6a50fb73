using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Tests.Tutorial;

[Collection("Game")]
public sealed class PointerStepTests : IDisposable
{
    private readonly PointerScene _scene = new();
    private readonly StepRecorder _log = new();

    public void Dispose() => _scene.Dispose();

    private HeadlessHost Host => _scene.host;

    private static SceneObject? Pointer => Scene.Find("Pointer");

    [Fact]
    public void ATargetThatIsMissing_IsLookedForEveryTenthOfASecond_WithoutLimit()
    {
        new TapigatorButton(PointerResources.Pointer, "Later").play(_log.Callback("done"));
        Host.Step(30);
        Assert.Null(Pointer);
        Assert.Null(Scene.Find(TapigatorButton.BlockerResource));

        var later = PanelKit.Button("Later", CanvasManager.Layers[CanvasManager.Layer.Modal].transform, Vector2.Zero, UiPalette.Green, "Later");
        Host.Step(0.12);
        Assert.NotNull(Pointer);
        Assert.NotNull(Scene.Find(TapigatorButton.BlockerResource));
        Assert.Empty(_log.ran);
        Assert.Empty(Host.Messages(LogType.Exception));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void ATapStep_EndsOnItsLastHit_AndAMissDoesNotCount(int repeats, int taps)
    {
        var step = new Tapigator3D(PointerResources.Pointer, "Box", PointerScene.Main, repeats: repeats);
        step.play(_log.Callback("tapped"));
        Host.Frame();
        Assert.NotNull(Pointer);
        _scene.TapPixel(new Vector2(5, 5));
        for (var i = 0; i < taps - 1; i++) _scene.TapPixel(PointerScene.OnScreen(Vector3.Zero));
        Assert.Empty(_log.ran);
        _scene.TapPixel(PointerScene.OnScreen(Vector3.Zero));
        Assert.Equal(["tapped"], _log.ran);
        Host.Frame();
        Assert.Null(Pointer);
        Assert.Null(Scene.Find(nameof(Tapigator3D.TouchTracker)));
    }

    [Fact]
    public void ATapThroughSeveralCollidersOfTheTarget_CountsOnce()
    {
        var step = new Tapigator3D(PointerResources.Pointer, "Tall", PointerScene.Main, repeats: 2);
        step.play(_log.Callback("tapped"));
        Host.Frame();
        _scene.TapPixel(PointerScene.OnScreen(new Vector3(4, 0, 0)));
        Assert.Equal(1, step.repeats);
        Assert.Empty(_log.ran);
        _scene.TapPixel(PointerScene.OnScreen(new Vector3(4, 0, 0)));
        Assert.Equal(["tapped"], _log.ran);
    }

    [Fact]
    public void ATargetDestroyedMidStep_LeavesTheStepWaiting()
    {
        new Tapigator3D(PointerResources.Pointer, "Box", PointerScene.Main).play(_log.Callback("tapped"));
        Host.Frame();
        SceneObject.Destroy(Scene.Find("Box"));
        Host.Frame();
        _scene.TapPixel(PointerScene.OnScreen(Vector3.Zero));
        Host.Step(1);
        Assert.Empty(_log.ran);
        Assert.Empty(Host.Messages(LogType.Exception));
        Assert.NotNull(Pointer);
    }

    [Fact]
    public void WhileAButtonStepRuns_ThePressesElsewhereReachOnlyTheBlocker_AndTheButtonKeepsItsListeners()
    {
        var save = _scene.Button("Save");
        var other = _scene.Button("Other");
        var panel = save.transform.parent;
        var clicks = new List<string>();
        save.onClick.AddListener(() => clicks.Add("save"));
        other.onClick.AddListener(() => clicks.Add("other"));
        var step = new TapigatorButton(PointerResources.Pointer, "Save", repeats: 2);
        step.play(_log.Callback("saved"));
        Host.Frame();
        var blocker = Scene.Find(TapigatorButton.BlockerResource)!;
        Assert.Same(blocker.transform, save.transform.parent);
        Assert.Same(blocker.transform, Pointer!.transform.parent);

        _scene.TapOn(other);
        _scene.TapPixel(new Vector2(10, 10));
        Assert.Empty(clicks);
        _scene.TapOn(save);
        Assert.Equal(["save"], clicks);
        Assert.Empty(_log.ran);
        _scene.TapOn(save);
        Assert.Equal(["saved"], _log.ran);
        Assert.Same(panel, save.transform.parent);
        Host.Frame();
        Assert.True(blocker.IsDestroyed);
        _scene.TapOn(other);
        Assert.Equal(["save", "save", "other"], clicks);
    }

    [Fact]
    public void TwoStepsWithOnePointerResource_ShowOnePointerThatGlidesOn()
    {
        var queue = new TutorialQueue();
        queue.addStep(new TapigatorButton(PointerResources.Pointer, "Save", clearPoint: false));
        queue.addStep(new TapigatorButton(PointerResources.Pointer, "Other"));
        queue.play(_log.Callback("both"));
        Host.Step(1);
        var pointer = Pointer!;
        var save = (RectTransform)_scene.Button("Save").transform;
        Assert.True(Vector2.Distance(Centre(save), Flat(pointer.transform.position)) < 1f, "the pointer rests on Save");

        _scene.TapOn(save);
        Host.Frame();
        Assert.Same(pointer, Pointer);
        Assert.Single(Scene.Find(TapigatorButton.BlockerResource)!.transform.Children(), c => c.name == "Pointer");
        var other = (RectTransform)_scene.Button("Other").transform;
        var before = Flat(pointer.transform.position);
        Host.Frame();
        var moved = Vector2.Distance(before, Flat(pointer.transform.position));
        Assert.Equal(TutorialArrow.GlidePerFrame * TutorialArrow.UIUnit, moved, 2);
        Host.Step(3);
        Assert.True(Vector2.Distance(Centre(other), Flat(pointer.transform.position)) < 1f, "the pointer rests on Other");
        _scene.TapOn(other);
        Assert.Equal(["both"], _log.ran);
    }

    [Fact]
    public void TheArrow_GlidesAtMostItsStepAFrame_FacingItsTargetUntilItArrives()
    {
        var pointer = Helpers.Create(PointerResources.Pointer)!;
        Helpers.SetCanvasLayer(pointer, CanvasManager.Layer.TopMost);
        var target = (RectTransform)_scene.Button("Other").transform;
        Host.Frame();
        var goal = Centre(target);
        pointer.transform.position = new Vector3(goal.X + 3 * TutorialArrow.UIUnit, goal.Y, 0);
        pointer.GetComponent<TutorialArrow>()!.setTarget(target.sceneObject, CameraFinder.UI);
        Host.Frame();
        var rotator = pointer.transform.Find(TutorialArrow.RotatorName)!;
        Assert.Equal(goal.X + 2.7f * TutorialArrow.UIUnit, pointer.transform.position.X, 1);
        // The target lies to the left (180 degrees): less a quarter turn, the hand points at it.
        Assert.Equal(90f, rotator.localEulerAngles.Z, 1);
        Host.Step(1);
        Assert.True(Vector2.Distance(goal, Flat(pointer.transform.position)) < 0.01f);
    }

    [Fact]
    public void ADragDemo_LoopsFromOneTargetToTheOther_UntilItsConditionHolds()
    {
        var moved = false;
        var step = new DragonatorWorld(PointerResources.Pointer, "Box", PointerScene.Main, "Save", CameraFinder.UI,
            PointerResources.Ghost, new WaitForBool(() => moved), clearPointer: true);
        step.play(_log.Callback("dragged"));
        Host.Frame();
        var ghost = step.ghost!;
        var start = Flat(step.start);
        Assert.True(Vector2.Distance(PointerScene.OnScreen(Vector3.Zero), start) < 0.5f, "the drag starts where the box shows");
        Assert.True(Vector2.Distance(Centre((RectTransform)_scene.Button("Save").transform), Flat(step.end)) < 0.5f);
        Assert.Same(ghost.transform, Pointer!.transform.parent);

        var seconds = Vector2.Distance(start, Flat(step.end)) / TutorialArrow.UIUnit / DragonatorWorld.DragUnitsPerSecond;
        Host.Step(1 + seconds + 0.05);
        Assert.True(Vector2.Distance(Flat(step.end), Flat(ghost.transform.position)) < 0.5f, "the ghost reached the end");
        Host.Step(2.1);
        Assert.True(Vector2.Distance(start, Flat(ghost.transform.position)) < 0.5f, "and starts over");

        moved = true;
        Host.Step(0.11);
        Assert.Equal(["dragged"], _log.ran);
        Host.Frame();
        Assert.True(ghost.IsDestroyed);
        Assert.Null(Pointer);
    }

    [Fact]
    public void CancelledSteps_PutEverythingBack_AndNeverCallBack()
    {
        var save = _scene.Button("Save");
        var panel = save.transform.parent;
        var button = new TapigatorButton(PointerResources.Pointer, "Save");
        button.play(_log.Callback("button"));
        var tap = new Tapigator3D(PointerResources.Pointer + "Other", "Box", PointerScene.Main);
        var drag = new DragonatorWorld(PointerResources.Ghost + "Pointer", "Box", PointerScene.Main, "Other", CameraFinder.UI,
            PointerResources.Ghost, new WaitForBool(() => false), clearPointer: false);
        Resources.RegisterTemplate(PointerResources.Pointer + "Other", () => Helpers.Create(PointerResources.Pointer)!);
        Resources.RegisterTemplate(PointerResources.Ghost + "Pointer", () => Helpers.Create(PointerResources.Pointer)!);
        tap.play(_log.Callback("tap"));
        drag.play(_log.Callback("drag"));
        var later = new TapigatorButton(PointerResources.Pointer, "Missing");
        later.play(_log.Callback("later"));
        Host.Frame();
        var ghost = drag.ghost!;

        button.cancel();
        tap.cancel();
        drag.cancel();
        later.cancel();
        Host.Frame();
        Assert.Same(panel, save.transform.parent);
        Assert.Null(Scene.Find(TapigatorButton.BlockerResource));
        Assert.True(ghost.IsDestroyed);
        Assert.Null(Scene.Find(nameof(Tapigator3D.TouchTracker)));
        Assert.Null(Pointer);

        var clicks = 0;
        save.onClick.AddListener(() => clicks++);
        _scene.TapOn(save);
        _scene.TapPixel(PointerScene.OnScreen(Vector3.Zero));
        PanelKit.Button("Missing", CanvasManager.Layers[CanvasManager.Layer.Modal].transform, Vector2.Zero, UiPalette.Green, "Missing");
        Host.Step(1);
        Assert.Equal(1, clicks);
        Assert.Empty(_log.ran);
        Assert.Null(Scene.Find(TapigatorButton.BlockerResource));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static Vector2 Centre(RectTransform rt) => rt.screenRect.center;
}
