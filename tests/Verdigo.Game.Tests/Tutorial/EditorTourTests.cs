using System.Numerics;
using Verdigo.Engine;
using Verdigo.Tests.Editor;

namespace Verdigo.Tests.Tutorial;

[Collection("Game")]
public sealed class EditorTourTests
{
    private static SceneObject? Pointer => Scene.Find("Pointer");

    private static SceneObject? Blocker => Scene.Find(TapigatorButton.BlockerResource);

    /// <summary>The tour's line on screen, or none.</summary>
    private static string? Line() => Scene.Find(EditorTour.CaptionName)?.GetComponentInChildren<Label>()?.text;

    /// <summary>Whether the line draws above the step's blocker (or there is none).</summary>
    private static bool LineOnTop()
    {
        var line = Scene.Find(EditorTour.CaptionName)!.GetComponent<Canvas>()!.sortingOrder;
        return Blocker?.GetComponent<Canvas>() is not { } blocker || blocker.sortingOrder < line;
    }

    /// <summary>The palette's kinds in their order (the lifted chicklet is out of it while the step runs).</summary>
    private static List<string> Palette() =>
        Scene.Find(nameof(UIMain))!.GetComponent<UIMain>()!._editorArea.GetComponentsInChildren<UIObstacleChicklet>().Select(c => c.sceneObject.name).ToList();

    [Fact]
    public void TheFirstEditorVisit_TeachesThePaletteTheDragAndSave_AndTheNextVisitHasNoTour()
    {
        using var e = new EditorPlay(2, keepTour: true);
        var tour = Game.Get<EditorTour>()!;
        Assert.True(tour.playing, "a fresh data folder opens the editor with its tour");
        e.host.Step(0.3);

        // A palette chicklet, lifted above the blocker, with the pointer on it.
        var chicklet = Blocker!.GetComponentInChildren<UIObstacleChicklet>()!;
        Assert.NotNull(Pointer);
        Assert.Equal(EditorTour.PaletteLine, Line());
        Assert.True(LineOnTop(), "the line shows above the step's blocker");
        var before = e.obstacles.Count;
        e.play.TapOn(chicklet);
        Assert.Equal(before + 1, e.obstacles.Count);
        Assert.Null(Blocker?.GetComponentInChildren<UIObstacleChicklet>());
        // Back in its place: the palette keeps the order of the kinds.
        var order = Palette();
        Assert.Contains(chicklet.sceneObject.name, order);
        Assert.Equal(order.OrderBy(n => int.Parse(n["Chicklet".Length..])), order);

        // The ghost drags from the new obstacle to a point on the course, until the obstacle has moved.
        e.host.Step(0.3);
        var placed = e.obstacles[^1];
        Assert.NotNull(Scene.Find("Ghost"));
        Assert.Equal(EditorTour.DragLine, Line());
        Assert.False(e.editor.simulating, "the tour pauses the level so that a press drags");
        Assert.True(Vector3.Distance(placed.transform.position, Scene.Find(EditorTour.FromName)!.transform.position) < 1e-3f);
        e.host.Step(3);
        Assert.NotNull(Scene.Find("Ghost"));
        placed.transform.position += new Vector3(1, 0, 2);
        e.host.Step(0.3);
        Assert.Null(Scene.Find("Ghost"));

        // Then Save, lifted above the blocker; saving ends the tour.
        var save = Scene.Find(EditorTour.SaveName)!.GetComponent<Button>()!;
        Assert.Same(Blocker!.transform, save.transform.parent);
        Assert.Equal(EditorTour.SaveLine, Line());
        Assert.True(LineOnTop(), "the line shows above the step's blocker");
        e.play.TapOn(save);
        e.host.Frame();
        Assert.False(tour.playing);
        Assert.Null(Line());
        Assert.Null(Blocker);
        Assert.Null(Pointer);
        Assert.Null(Scene.Find(EditorTour.SkipName));
        Assert.True(File.Exists(Path.Combine(e.host.DataDir, "Resources", "levels", "2.json")), "the level was saved");

        e.Tap("tapTest");
        e.editor.edit();
        e.host.Step(0.5);
        Assert.False(tour.playing, "the tour plays once per data folder");
    }

    [Fact]
    public void SkippingTheTour_PutsThePaletteBack_AndEndsItForGood()
    {
        using var e = new EditorPlay(2, keepTour: true);
        e.host.Step(0.3);
        var chicklet = Blocker!.GetComponentInChildren<UIObstacleChicklet>()!;
        e.play.TapOn(Scene.Find(EditorTour.SkipName)!.GetComponent<Button>()!);
        e.host.Frame();
        Assert.False(Game.Get<EditorTour>()!.playing);
        Assert.Null(Blocker);
        Assert.Null(Pointer);
        Assert.Null(Scene.Find(EditorTour.SkipName));
        Assert.True(chicklet.transform.IsChildOf(e.area.transform), "the chicklet is back in the palette");
        Assert.True(Preferences.HasKey(EditorTour.SeenKey));
        e.Tap("tapSave");
        e.host.Step(1);
        Assert.Empty(e.host.Messages(LogType.Exception));
    }
}
