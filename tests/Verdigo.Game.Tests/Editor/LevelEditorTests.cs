using System.Numerics;
using Verdigo.Engine;
using Verdigo.Tests.Gameplay;
using static Verdigo.Tests.Gameplay.Play;

namespace Verdigo.Tests.Editor;

[Collection("Game")]
public sealed class LevelEditorTests
{
    /// <summary>An obstacle kind with a rotator pivot, which the pivot keys move.</summary>
    private const int Sweeper = 9;

    [Fact]
    public void ANewNumber_GivesTheEmptyCourse_AndItsFirstSaveLoadsBackAsThatLevel()
    {
        TestContent.Remove(951);
        using var e = new EditorPlay(2);
        e.Load(951);
        Assert.Equal(951, e.play.levels.levelId);
        Assert.Empty(e.obstacles);
        var wall = e.editor.addObstacle(LongWall)!;
        wall.transform.position = new Vector3(1.5f, 0, 12.25f);
        wall.transform.localEulerAngles = new Vector3(0, 90, 0);
        wall.transform.localScale = new Vector3(2, 1, 1);
        wall.adjustRotatorSpeed(0.5f);
        e.editor.addObstacle(Finish)!.transform.position = new Vector3(0, 0, 40);
        e.Tap("tapIncreaseSpeed");

        e.Tap("tapSave");
        var path = Path.Combine(e.host.DataDir, "Resources", "levels", "951.json");
        Assert.True(File.Exists(path), "the first save writes the level's file in the data folder");
        var text = File.ReadAllText(path);
        // The key order is part of the format: the whole text, not only what reads back.
        Assert.Equal(
            "{\"obstacles\":["
            + "{\"type\":3,\"position\":[1.5,12.25],\"rotation\":[0,90,0],\"scale\":[2,1,1],\"rotationRate\":[0,0.5,0],\"rotationPivot\":[0,0,0]},"
            + "{\"type\":1,\"position\":[0,40],\"rotation\":[0,0,0],\"scale\":[1,1,1],\"rotationRate\":[0,0,0],\"rotationPivot\":[0,0,0]}"
            + "],\"speedScalar\":1.25,\"rotationScalar\":1}",
            text);
        var file = LevelFile.Parse(text, out var error);
        Assert.Null(error);
        Assert.Equal(1.25f, file!.speedScalar);
        Assert.Equal(2, file.obstacles.Count);
        Assert.True(LevelFile.TryReadObstacle(file.obstacles[0], out var saved, out _));
        Assert.Equal(new Vector2(1.5f, 12.25f), saved.position);
        Assert.Equal(90f, saved.rotation.Y, 3);
        Assert.Equal(new Vector3(0, 0.5f, 0), saved.rotationRate);

        // Played as a player would, the saved file is now that level.
        e.Tap("tapTest");
        Assert.False(e.editor.editing);
        e.play.Until(() => e.play.Panel<UIPreLevel>() is not null, 3, "the saved level has its pre-level panel");
        Assert.Equal(2, e.obstacles.Count);
        Assert.Equal(new Vector3(1.5f, 0, 12.25f), e.play.First(LongWall).transform.position);
        Assert.Equal(40f, e.play.levels.endDistance);
        Assert.Equal(1.25f, e.play.player.speedScalar);
    }

    [Fact]
    public void SpeedMinus_FourTimesFromOne_GivesZero_AndThenNegativeScalars_AsTheLabelShows()
    {
        using var e = new EditorPlay(2);
        e.play.player.setSpeedScalar(1f);
        var shown = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            e.Tap("tapDescreaseSpeed");
            shown.Add(e.area._speedScalar!.text);
        }
        Assert.Equal(["75", "50", "25", "0", "-25"], shown);
        Assert.Equal(-0.25f, e.play.player.speedScalar);
        e.play.player.setRotationScalar(1f);
        e.Tap("tapIncreaseRotation");
        Assert.Equal(1.25f, e.play.player.rotationScalar);
        Assert.Equal("125", e.area._rotationScalar!.text);
        e.Tap("tapDescreaseRotation");
        e.Tap("tapDescreaseRotation");
        Assert.Equal(0.75f, e.play.player.rotationScalar);
        Assert.Equal("75", e.area._rotationScalar!.text);
    }

    [Fact]
    public void Clone_PlacesTheCopyExactlyThreeFurther_WithTheSameTurnScaleRateAndPivot()
    {
        TestContent.Level(952, TestContent.Course(1, 1, (Sweeper, 2, 5)));
        using var e = new EditorPlay(952);
        e.Pause();
        var sweeper = e.play.First(Sweeper);
        sweeper.transform.localEulerAngles = new Vector3(0, 45, 0);
        sweeper.transform.localScale = new Vector3(1.5f, 1, 0.5f);
        e.Select(sweeper);
        Assert.Same(sweeper, e.touch.lastPress);
        e.Tap("tapRotator");
        e.Tap("tapIncreateRotator");
        e.Tap("tapIncreaseRotatorX");
        e.Tap("tapIncreaseRotatorY");
        e.Tap("tapIncreaseRotatorY");
        e.Tap("tapRotator");

        e.Tap("tapClone");
        Assert.Equal(2, e.obstacles.Count);
        var copy = e.obstacles[1];
        Assert.Equal(Sweeper, copy.definition.typeId);
        Assert.Equal(new Vector3(2, 0, 8), copy.transform.position);
        Assert.Equal(45f, copy.transform.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(1.5f, 1, 0.5f), copy.transform.localScale);
        Assert.Equal(new Vector3(0, 0.25f, 0), copy.rotationRate);
        Assert.Equal(new Vector3(0.25f, 0, 0.5f), sweeper.rotatorPivot);
        Assert.Equal(sweeper.rotatorPivot, copy.rotatorPivot);
    }

    // Each rotator key, pressed in turn on a sweeper turning at 0.5 about a pivot at (1, 0, 2), against the change it
    // makes and the three labels (speed, pivot X, pivot Y) after it: the X keys move the pivot along x, the panel's Y
    // keys along the course's z.
    private static readonly (string key, float rate, Vector3 pivot, string[] labels)[] _RotatorKeys =
    [
        ("tapIncreateRotator", 0.25f, Vector3.Zero, ["0.75", "1", "2"]),
        ("tapDecreaseRotator", -0.25f, Vector3.Zero, ["0.5", "1", "2"]),
        ("tapIncreaseRotatorX", 0f, new Vector3(0.25f, 0, 0), ["0.5", "1.25", "2"]),
        ("tapDecreaseRotatorX", 0f, new Vector3(-0.25f, 0, 0), ["0.5", "1", "2"]),
        ("tapIncreaseRotatorY", 0f, new Vector3(0, 0, 0.25f), ["0.5", "1", "2.25"]),
        ("tapDecreaseRotatorY", 0f, new Vector3(0, 0, -0.25f), ["0.5", "1", "2"]),
    ];

    [Fact]
    public void EachRotatorKey_ChangesTheSelectedObstacleOnItsOwnAxis_AndTheLabelsFollow()
    {
        TestContent.Level(952, """{"obstacles":[{"type":9,"position":[2,5],"rotation":[0,0,0],"rotationRate":[0,0.5,0],"rotationPivot":[1,0,2]}],"speedScalar":1,"rotationScalar":1}""");
        using var e = new EditorPlay(952);
        Assert.True(e.area._mainArea!.activeSelf && !e.area._rotatorArea!.activeSelf && !e.area._waypointArea!.activeSelf, "the panel opens on its main group");
        e.Pause();
        var sweeper = e.play.First(Sweeper);
        e.Select(sweeper);
        Assert.Equal(["0.5", "1", "2"], new[] { e.area._rotatorSpeed!.text, e.area._rotatorXPivot!.text, e.area._rotatorYPivot!.text });
        e.Tap("tapWaypoint");
        e.Tap("tapRotator");
        Assert.False(e.area._waypointArea.activeSelf, "opening the rotator group closes the waypoint group");
        foreach (var (key, rate, pivot, labels) in _RotatorKeys)
        {
            var rateBefore = sweeper.rotationRate;
            var pivotBefore = sweeper.rotatorPivot;
            e.Tap(key);
            var turned = sweeper.rotationRate - rateBefore;
            var moved = sweeper.rotatorPivot - pivotBefore;
            Assert.True(new Vector3(0, rate, 0) == turned, key + " changes the rate by (0, " + rate + ", 0), not " + turned);
            Assert.True(pivot == moved, key + " moves the pivot by " + pivot + ", not " + moved);
            Assert.Equal(labels, new[] { e.area._rotatorSpeed!.text, e.area._rotatorXPivot!.text, e.area._rotatorYPivot!.text });
        }
    }

    [Fact]
    public void ASecondFinishLine_FromThePaletteOrByCloning_IsRefusedWithTheLogLine()
    {
        TestContent.Level(953, TestContent.Course(1, 1, (Finish, 0, 30)));
        using var e = new EditorPlay(953);
        var chicklet = e.area._obstacleTray!.chicklets.Select(c => c.GetComponent<UIObstacleChicklet>()!).First(c => c.type!.id == Finish);
        chicklet.tapMe();
        Assert.Single(e.obstacles);
        Assert.Contains(LevelEditorManager.OneFinishLineMessage, e.host.Messages(LogType.Log));

        e.Pause();
        e.Select(e.play.First(Finish));
        Assert.Null(e.editor.clone());
        Assert.Single(e.obstacles);
        Assert.Equal(2, e.host.Messages(LogType.Log).Count(m => m == LevelEditorManager.OneFinishLineMessage));
    }

    [Fact]
    public void TheRotatorKeys_WithNothingSelected_DoNothing_AndTheLabelsKeepTheirText()
    {
        TestContent.Level(954, TestContent.Course(1, 1, (Spinner, 0, 10)));
        using var e = new EditorPlay(954);
        Assert.Null(e.touch.lastPress);
        e.Tap("tapRotator");
        Assert.True(e.area._rotatorArea!.activeSelf);
        Assert.False(e.area._mainArea!.activeSelf);
        foreach (var key in new[] { "tapIncreateRotator", "tapDecreaseRotatorX", "tapIncreaseRotatorY" }) e.Tap(key);
        Assert.Equal(Vector3.Zero, e.play.First(Spinner).rotationRate);
        Assert.Equal(["-", "-", "-"], new[] { e.area._rotatorSpeed!.text, e.area._rotatorXPivot!.text, e.area._rotatorYPivot!.text });
        e.Tap("tapWaypoint");
        Assert.False(e.area._rotatorArea.activeSelf);
        Assert.False(e.area._mainArea.activeSelf);
        e.Tap("tapWaypoint");
        Assert.True(e.area._mainArea.activeSelf);
    }

    [Fact]
    public void SimulationOff_FreezesTheSwingAtOnce_AndOnResumesFromThere()
    {
        using var e = new EditorPlay(2);
        e.host.Step(1);
        var before = e.play.player.distanceTravelled;
        Assert.True(before > 0, "the swing runs while the editor simulates");
        e.Tap("tapSim");
        Assert.False(e.editor.simulating);
        Assert.True(e.area._simNotAllowed!.activeSelf, "the paused banner shows");
        Assert.Equal("Play", e.area._simText!.text);
        var frozen = e.play.player.distanceTravelled;
        e.host.Step(1);
        Assert.Equal(frozen, e.play.player.distanceTravelled);
        e.Tap("tapSim");
        Assert.False(e.area._simNotAllowed.activeSelf);
        e.host.Step(0.5);
        Assert.True(e.play.player.distanceTravelled > frozen, "it runs on from where it stopped");
    }

    [Fact]
    public void Restart_GlidesTheViewHomeAndTheSwingBackToTheStart_ThenItRunsAgain()
    {
        using var e = new EditorPlay(2);
        e.host.Step(1);
        var swing = e.play.player.swing!.transform;
        Assert.True(swing.position.Z > 1, "the swing has run on");
        var camera = CameraFinder.Main!.transform;
        camera.localPosition = new Vector3(0, 0, 5);
        e.Tap("tapStartOver");
        Assert.IsType<PlayerManager.StateRestore>(e.play.player.state);
        e.host.Step(0.3);
        Assert.Equal(Vector3.Zero, camera.localPosition);
        e.play.Until(() => e.play.player.state is not PlayerManager.StateRestore, 2, "the glide back ends");
        Assert.True(swing.position.Length() < 0.1f, "the swing stands at the start, not at " + swing.position);
        e.host.Step(1);
        Assert.True(swing.position.Z > 0.5f, "and runs again");
    }

    [Fact]
    public void Test_AfterAPauseAndAPan_PlaysTheLevelAsAPlayerWould_AndTheEditorOpensAgainSimulating()
    {
        using var e = new EditorPlay(2);
        e.Tap("tapSim");
        // Panning the paused course moves the view along it.
        e.host.Press(0.5f, 0.6f);
        e.host.Frame();
        e.host.Press(0.5f, 0.7f);
        e.host.Frame();
        e.host.Release();
        e.host.Frame();
        Assert.NotEqual(Vector3.Zero, CameraFinder.Main!.transform.localPosition);
        e.Tap("tapTest");
        Assert.Equal(Vector3.Zero, CameraFinder.Main!.transform.localPosition);
        e.play.Start();
        var start = e.play.player.distanceTravelled;
        e.host.Step(0.5);
        Assert.True(e.play.player.distanceTravelled > start, "the swing runs for the player");

        e.play.TapOn(e.play.Panel<UIMain>()!._buttonEdit);
        e.host.Frame();
        Assert.True(e.editor.simulating);
        Assert.False(e.area._simNotAllowed!.activeSelf);
        Assert.Equal("Pause", e.area._simText!.text);
    }

    public static TheoryData<bool, float> PinchModes => new()
    {
        { false, 54f * TouchManager.ZoomRotateDegrees },
        { true, 54f },
    };

    [Theory]
    [MemberData(nameof(PinchModes))]
    public void APinchOfTwoFingers_TurnsOrScalesTheSelectedObstacle_ByTheMode(bool scale, float expected)
    {
        TestContent.Level(955, TestContent.Course(1, 1, (Pillar, 0, 8)));
        using var e = new EditorPlay(955, touch: true);
        e.Pause();
        var pillar = e.play.First(Pillar);
        e.Select(pillar);
        if (scale) e.Tap("tapManMode");
        Assert.Equal(scale ? "S" : "R", e.area._manModeText!.text);

        e.host.TouchDown(1, 0.4f, 0.6f);
        e.host.TouchDown(2, 0.6f, 0.6f);
        e.host.Frame();
        // Each finger moves out by 0.05 of the 540-pixel width: 54 pixels more between them.
        e.host.TouchDown(1, 0.35f, 0.6f);
        e.host.TouchDown(2, 0.65f, 0.6f);
        e.host.Frame();
        e.host.TouchUp(1);
        e.host.TouchUp(2);
        e.host.Frame();
        if (scale) Assert.Equal(1f + expected, pillar.transform.localScale.X, 2);
        else Assert.Equal(EulerMath.Wrap(expected), pillar.transform.localEulerAngles.Y, 1);
    }

    [Fact]
    public void WithTheMouse_TheWheelTurnsTheSelectedObstacle_OrScalesIt()
    {
        TestContent.Level(957, TestContent.Course(1, 1, (Pillar, 0, 8)));
        using var e = new EditorPlay(957);
        e.Pause();
        var pillar = e.play.First(Pillar);
        e.Select(pillar);
        // Three notches read 0.3 on the wheel axis: 15 degrees.
        Input.AddScroll(3);
        e.host.Frame();
        Assert.Equal(15f, pillar.transform.localEulerAngles.Y, 2);
        e.Tap("tapManMode");
        // The wheel acts only with the mouse back over the course.
        Input.AddScroll(-2);
        e.host.Frame();
        Assert.Equal(1f, pillar.transform.localScale.X, 3);
        e.host.Hover(0.5f, 0.6f);
        Input.AddScroll(-2);
        e.host.Frame();
        Assert.Equal(0.8f, pillar.transform.localScale.X, 3);
    }

    [Fact]
    public void Paused_APressPicksAndDragsAnObstacle_DroppedOffTheSideItIsDeleted_AndOpenGroundPans()
    {
        TestContent.Level(956, TestContent.Course(1, 1, (Pillar, 0, 8), (Finish, 0, 30)));
        using var e = new EditorPlay(956);
        e.Pause();
        var pillar = e.play.First(Pillar);
        var from = EditorPlay.OnScreen(pillar.GetComponentInChildren<Collider>()!.bounds.center);
        e.host.Press(from.X, from.Y);
        e.host.Frame();
        Assert.IsType<TouchManager.StatePressObstacle>(e.touch.state);
        // The drag starts 20 pixels out and keeps the obstacle where it was against the finger from there.
        e.host.Press(from.X + 0.05f, from.Y);
        e.host.Frame();
        Assert.IsType<TouchManager.StateDragObstacle>(e.touch.state);
        Assert.Equal(0f, pillar.transform.position.X, 3);
        e.host.Press(from.X + 0.25f, from.Y);
        e.host.Frame();
        Assert.True(pillar.transform.position.X > 1, "the obstacle follows the finger");
        // Far off to the right, past the window's edge as a held mouse button can go: beyond 20 units from the centre line.
        e.host.Press(2.5f, 0.1f);
        e.host.Frame();
        e.host.Frame();
        var x = pillar.transform.position.X;
        e.host.Release();
        e.host.Frame();
        e.host.Frame();
        if (x >= TouchManager.DisposeDistance) Assert.False(pillar.Exists(), "dropped off the side, it is deleted");
        else Assert.True(pillar.Exists());
        Assert.True(x >= TouchManager.DisposeDistance, "the drag reached " + x);

        var camera = CameraFinder.Main!.transform;
        var z = camera.position.Z;
        e.host.Press(0.5f, 0.6f);
        e.host.Frame();
        e.host.Press(0.5f, 0.7f);
        e.host.Frame();
        e.host.Release();
        e.host.Frame();
        Assert.True(camera.position.Z > z, "dragging the ground toward the player moves the view forward");
    }

    [Fact]
    public void ASaveThatCannotBeWritten_IsLogged_AndTheEditorStaysAsItWas()
    {
        using var e = new EditorPlay(2);
        // A file where the levels folder should be: the folder cannot be made.
        var resources = Path.Combine(e.host.DataDir, "Resources");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "levels"), "not a folder");
        var count = e.obstacles.Count;
        e.editor.onSaved += path => Assert.Fail("a save that failed is announced as saved to " + path);
        Assert.Null(e.editor.save());
        Assert.Contains(e.host.Messages(LogType.Error), m => m.StartsWith("Cannot save level 2 to ", StringComparison.Ordinal));
        Assert.True(e.editor.editing);
        Assert.Equal(count, e.obstacles.Count);
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(resources, "levels")));
    }

    [Fact]
    public void ASaveReplacesTheOldFileWhole()
    {
        using var e = new EditorPlay(2);
        var saved = new List<string>();
        e.editor.onSaved += saved.Add;
        var path = e.editor.save()!;
        e.editor.addObstacle(Pillar);
        Assert.Equal(path, e.editor.save());
        Assert.Equal([path, path], saved);
        var file = LevelFile.Parse(File.ReadAllText(path), out _)!;
        Assert.Equal(e.obstacles.Count, file.obstacles.Count);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Fact]
    public void ASave_KeepsTheLevelsPayout_WhichTheEditorDoesNotChange()
    {
        const string Payout = "[{\"type\":\"cell\",\"rowSet\":\"default\",\"rowKey\":\"\",\"column\":\"coins\",\"operator\":\"+=\",\"target\":40}]";
        TestContent.Level(952, TestContent.Course(1, 1, (Finish, 0, 30))[..^1] + ",\"payout\":" + Payout + "}");
        try
        {
            using var e = new EditorPlay(952);
            e.editor.addObstacle(Pillar);
            var text = File.ReadAllText(e.editor.save()!);
            Assert.EndsWith("\"speedScalar\":1,\"rotationScalar\":1,\"payout\":" + Payout + "}", text);
            var file = LevelFile.Parse(text, out var error);
            Assert.Null(error);
            Assert.Equal(Payout, Json.Serialize(file!.payout));
        }
        finally
        {
            TestContent.Remove(952);
        }
    }
}
