using System.Numerics;
using Verdigo.Engine;
using Verdigo.Tests.Gameplay;
using static Verdigo.Tests.Gameplay.Play;

namespace Verdigo.Tests.Editor;

[Collection("Game")]
public sealed class EditorDialogTests
{
    private static UILoadLevel OpenLoad(EditorPlay e)
    {
        e.Tap("tapLoad");
        return e.play.Panel<UILoadLevel>()!;
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void Load_WithoutANumberAboveZero_DoesNothing_AndTheDialogStaysOpen(string text)
    {
        using var e = new EditorPlay(2);
        var dialog = OpenLoad(e);
        dialog.Input!.text = text;
        e.play.TapOn(dialog.transform.Find("Card/tapLoad")!);
        e.host.Frame();
        Assert.True(dialog.Exists(), "the dialog stays open for '" + text + "'");
        Assert.Equal(2, MainManager.storedLevel);
    }

    [Fact]
    public void TheDialogOpensOnTheStoredLevel_AndLoadingANumberRestartsTheFlowThere()
    {
        TestContent.Remove(958);
        using var e = new EditorPlay(2);
        var dialog = OpenLoad(e);
        Assert.Equal("2", dialog.Input!.text);
        dialog.Input.text = "958";
        e.play.TapOn(dialog.transform.Find("Card/tapLoad")!);
        e.host.Frame();
        Assert.False(dialog.Exists());
        Assert.Equal(958, MainManager.storedLevel);
        // No file for 958: the editor gets the empty course.
        Assert.Equal(958, e.play.levels.levelId);
        Assert.Empty(e.obstacles);

        var cancel = OpenLoad(e);
        e.play.TapOn(cancel.transform.Find("Card/tapCancel")!);
        e.host.Frame();
        Assert.False(cancel.Exists());
        Assert.Equal(958, MainManager.storedLevel);
    }

    [Fact]
    public void OutsideTheEditor_LoadingANumberWithoutAFile_OpensTheEditorOnItsEmptyCourse_WhereLevelsAreMade()
    {
        // The end-of-content panel would cover the edit button, the one way back into the editor.
        TestContent.Remove(959);
        using var e = new EditorPlay(2);
        e.Tap("tapTest");
        Assert.False(e.editor.editing);
        var dialog = UILoadLevel.Make()!;
        dialog.Input!.text = "959";
        dialog.tapLoad();
        e.play.Until(() => e.editor.editing, 1, "the editor opens");
        Assert.Null(e.play.Panel<UIEndOfContent>());
        Assert.Equal(959, e.play.levels.levelId);
    }

    [Fact]
    public void ThePalette_HoldsEveryKind_EachModelOnTheModelLayer_AtTheSameLargestHalfExtent()
    {
        using var e = new EditorPlay(2);
        var chicklets = e.area._obstacleTray!.chicklets.Select(c => c.GetComponent<UIObstacleChicklet>()!).ToList();
        Assert.Equal(TypeSelect.Select("obstacles")!.count, chicklets.Count);
        Assert.Equal(chicklets.Select(c => c.type!.id).Order(), chicklets.Select(c => c.type!.id));
        foreach (var c in chicklets)
        {
            Assert.True(c.model.Exists(), "a model for " + c.type!.id);
            Assert.All(c.model!.GetComponentsInChildren<Transform>(true), t => Assert.Equal(UIObstacleChicklet.ModelLayer, t.sceneObject.layer));
            Assert.All(c.model.GetComponentsInChildren<Collider>(true), col => Assert.False(col.enabled, "the miniature takes no part in the physics"));
        }
        // A long wall and a small block end up the same size (measured with their colliders back on).
        float Largest(UIObstacleChicklet c)
        {
            foreach (var col in c.model!.GetComponentsInChildren<Collider>(true)) col.enabled = true;
            var x = Helpers.Bounds(c.model, BoundingMethod.Collider, true).extents;
            return MathF.Max(x.X, MathF.Max(x.Y, x.Z));
        }
        var large = chicklets.First(c => c.type!.id == LongWall);
        var small = chicklets.First(c => c.type!.id == 5);
        Assert.Equal(Largest(large), Largest(small), 3);
        Assert.True(large.model!.transform.localScale.X < small.model!.transform.localScale.X, "the larger kind is scaled down more");
        Assert.False(CameraFinder.Main!.Draws(UIObstacleChicklet.ModelLayer), "the main camera leaves the palette's layer out");
        Assert.Equal(1 << UIObstacleChicklet.ModelLayer, large._view!.camera!.cullingMask);
    }

    [Fact]
    public void PressingAChicklet_AddsItsKindInTheMiddleOfTheView()
    {
        using var e = new EditorPlay(2);
        e.Pause();
        var before = e.obstacles.Count;
        var spinner = e.area._obstacleTray!.chicklets.First(c => c.name == "Chicklet" + Spinner);
        e.area._obstacleTray.scrollToChicklet(spinner, duration: 0.1f);
        e.host.Step(0.3);
        e.play.TapOn(spinner.transform);
        Assert.Equal(before + 1, e.obstacles.Count);
        var added = e.obstacles[^1];
        Assert.Equal(Spinner, added.definition.typeId);
        var middle = Helpers.ScreenToPoint(new Plane(Vector3.UnitY, 0), new Vector3(Screen.width / 2f, Screen.height / 2f, 0))!.Value;
        Assert.Equal(middle.X, added.transform.position.X, 3);
        Assert.Equal(middle.Z, added.transform.position.Z, 3);
        Assert.Equal(Vector3.One, added.transform.localScale);
    }

    [Fact]
    public void AModelWithoutColliders_StillShows_AtScaleOne()
    {
        using var e = new EditorPlay(2);
        Resources.RegisterTemplate("models/test_bare", () =>
        {
            var o = new SceneObject("Bare");
            o.AddComponent<MeshRenderer>();
            return o;
        });
        var row = new TypeRow("99", null) { ["id"] = 99L, ["name"] = "Bare", ["model"] = "models/test_bare" };
        var chicklet = e.area._obstacleTray!.createElement(new DataSource(row))!.GetComponent<UIObstacleChicklet>()!;
        Assert.True(chicklet.model.Exists());
        Assert.Equal(new Vector3(30, 30, 30), chicklet.model!.transform.localScale);
        Assert.All(new[] { chicklet.model.transform.localScale.X }, v => Assert.True(float.IsFinite(v)));
    }
}
