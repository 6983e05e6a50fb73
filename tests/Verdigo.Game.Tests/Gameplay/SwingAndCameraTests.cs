using System.Numerics;
using Verdigo.Engine;
using static Verdigo.Tests.Gameplay.Play;

namespace Verdigo.Tests.Gameplay;

[Collection("Game")]
public sealed class SwingAndCameraTests
{
    [Fact]
    public void TheSwing_HasARedLeftAndABlueRightSide_EachWithItsTrigger_AndAnAnchor()
    {
        using var play = new Play();
        play.Until(() => play.player.swing is not null, 2, "a swing at pre-level");
        var swing = play.swing;
        Assert.True(swing.GetComponent<Rigidbody>()!.isKinematic, "the root is moved by the game");
        foreach (var (container, side) in new[] { (swing._leftContainer, SwingSide.Side.Left), (swing._rightContainer, SwingSide.Side.Right) })
        {
            var body = container.parent!;
            Assert.Equal(side, body.GetComponent<SwingSide>()!.side);
            Assert.Contains(body.sceneObject.GetComponents<Collider>(), c => c.isTrigger);
            Assert.True(body.GetComponent<Rigidbody>()!.isKinematic);
            Assert.Contains(container.Children(), c => c.name.StartsWith("anchor_"));
            Assert.Equal(side == SwingSide.Side.Left ? -2f : 2f, body.position.X, 3);
        }
        Assert.False(swing._leftTrail!.sceneObject.activeSelf, "in play the long trails are hidden");
        Assert.True(swing._leftShortTrail!.sceneObject.activeSelf);
    }

    [Fact]
    public void TheHangersStayLevel_AndTheCameraFollowsThePositionOnly()
    {
        using var play = new Play();
        play.Start();
        var rig = Scene.Find("Camera Rig")!.transform;
        Assert.Equal(Settings.CameraOffset, rig.Find("Swivel")!.localPosition);
        var cameraRotation = rig.Find("Swivel/Main Camera")!.rotation;
        play.host.Press(0.9f, 0.6f);
        play.host.Step(1.2);
        Assert.True(play.heading > 50, "the swing turned");
        foreach (var hanger in new[] { play.swing.leftHanger, play.swing.rightHanger })
        {
            Assert.True(MathF.Abs(Quaternion.Dot(hanger.rotation, Quaternion.Identity)) > 0.99999f, "hangers keep world rotation (0, 0, 0)");
        }
        Assert.Equal(play.swing.transform.position, rig.position);
        Assert.Equal(cameraRotation, rig.Find("Swivel/Main Camera")!.rotation);
    }

    [Fact]
    public void AHit_StopsTheShake_ThrowsTheSidesApart_ShakesTheCamera_AndContinuingGathersThem()
    {
        TestContent.Level(960, TestContent.Course(1, 1, (LongWall, 0, 4), (Finish, 0, 40)));
        using var play = new Play(960);
        play.Start();
        var swing = play.swing;
        play.host.Step(0.3);
        Assert.IsType<Swing.StateRunning>(swing.state);
        Assert.True(Moves(play, swing._leftContainer), "the art shakes while running");
        var camera = Scene.Find("Main Camera")!.transform;
        var atRest = camera.localPosition;

        play.Until(() => play.main.state is MainManager.StateOnHit, 3, "a hit");
        Assert.IsType<Swing.StateHit>(swing.state);
        Assert.False(Moves(play, swing._leftContainer), "no shake while the sides fly");
        var body = swing.leftBody.GetComponent<Rigidbody>()!;
        Assert.False(body.isKinematic, "the sides are thrown by the physics");
        Assert.True(Tweens.IsTweening(camera), "the camera shakes on the hit");
        play.host.Step(0.6);
        Assert.True(swing.leftBody.localPosition.Length() > 0.2f, "the side flew off its hanger");
        Assert.Equal(atRest, camera.localPosition);

        play.Until(() => play.Panel<UICollision>() is not null, 2, "the collision panel");
        play.Panel<UICollision>()!.continueLevel();
        Assert.IsType<Swing.StateRestore>(swing.state);
        Assert.True(body.isKinematic);
        play.host.Step(0.27);
        Assert.True(swing.leftBody.localPosition.Length() < 1e-3f, "gathered in a quarter of a second");
        Assert.True(swing.rightBody.localPosition.Length() < 1e-3f);
        play.host.Step(0.1);
        Assert.IsType<Swing.StateRunning>(swing.state);
        Assert.Equal(Settings.CameraOffset, Scene.Find("Swivel")!.transform.localPosition);
    }

    /// <summary>Whether a container's local pose changes over a few frames.</summary>
    private static bool Moves(Play play, Transform t)
    {
        var position = t.localPosition;
        var rotation = t.localRotation;
        play.host.Step(0.1);
        return t.localPosition != position || t.localRotation != rotation;
    }

    [Fact]
    public void AfterAReset_TheRigStaysWhereItWas_UntilTheNextSwing()
    {
        using var play = new Play();
        play.Start();
        play.host.Step(1);
        var rig = Scene.Find("Camera Rig")!.transform;
        var where = rig.position;
        Assert.True(where.Z > 1.5f);
        var seen = new List<Vector3>();
        play.main.onReset += () => seen.Add(rig.position);
        play.main.forceReset();
        Assert.Equal([where], seen);
        play.host.Frame();
        Assert.Equal(Vector3.Zero, rig.position);
        Assert.Same(Scene.Find("Main Camera")!.GetComponent<Camera>(), CameraFinder.Main);
        Assert.Same(Scene.Find("UI Camera")!.GetComponent<Camera>(), CameraFinder.UI);
    }
}
