using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Builds the game scene: the camera rig, the light, the ground and the main object with the host and the
/// gameplay managers. The desktop app and the headless host build the same scene.
/// </summary>
public static class GameScene
{
    /// <summary>Where the camera rig's camera looks down on the course, in degrees about X.</summary>
    private const float CameraPitch = 52f;

    private const float CameraFieldOfView = 50f;

    /// <summary>The course is a strip; beyond its edges the camera's background shows.</summary>
    private const float CourseWidth = 10f;

    private const float CourseLength = 400f;

    private static readonly Color _GroundColor = new(0.86f, 0.88f, 0.84f);
    private static readonly Color _BackgroundColor = new(0.16f, 0.30f, 0.36f);

    /// <summary>Builds the whole scene; the host is created first, so that it exists when the managers wake.</summary>
    public static void Build()
    {
        PromptResources.Register();
        CrossPromoResources.Register();
        BuildCameraRig();
        BuildLight();
        BuildGround();

        var main = new SceneObject("Game");
        main.AddComponent<Game>();
    }

    /// <summary>A headless host that runs this scene, with the game's static services reset.</summary>
    public static HeadlessHost Headless(HeadlessOptions? options = null)
    {
        var o = options ?? new HeadlessOptions();
        return new HeadlessHost(new HeadlessOptions
        {
            BuildScene = o.BuildScene ?? Build,
            ResetStatics = () =>
            {
                StaticServices.ResetAll();
                o.ResetStatics?.Invoke();
            },
            DataDir = o.DataDir,
            FrameTime = o.FrameTime,
            StartUtc = o.StartUtc,
            Clock = o.Clock,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
            TouchInput = o.TouchInput,
            ConsoleLog = o.ConsoleLog,
            Reachability = o.Reachability,
            Authoring = o.Authoring,
            TimeZoneBaseOffset = o.TimeZoneBaseOffset,
        });
    }

    private static void BuildCameraRig()
    {
        var container = new SceneObject("Camera Rig");
        var swivel = new SceneObject("Swivel");
        swivel.transform.SetParent(container.transform, false);
        swivel.transform.localPosition = new Vector3(0, 20, -12);
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.transform.SetParent(swivel.transform, false);
        cameraObject.transform.localEulerAngles = new Vector3(CameraPitch, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = CameraFieldOfView;
        camera.backgroundColor = _BackgroundColor;
    }

    private static void BuildLight()
    {
        var lightObject = new SceneObject("Directional Light");
        lightObject.transform.localEulerAngles = new Vector3(50, -30, 0);
        lightObject.AddComponent<Light>();
    }

    private static void BuildGround()
    {
        var ground = new SceneObject("Ground");
        ground.transform.localPosition = new Vector3(0, -0.01f, CourseLength / 2f - 20f);
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.shape = MeshShape.Plane;
        renderer.size = new Vector3(CourseWidth, 1, CourseLength);
        renderer.color = _GroundColor;
    }
}
