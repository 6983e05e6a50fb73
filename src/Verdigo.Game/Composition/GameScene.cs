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

    private const float GroundThickness = 1f;
    private const float KerbWidth = 0.6f;
    private const float KerbHeight = 0.3f;
    private const string SfxGroup = "SFX";
    private const string MusicGroup = "Music";

    /// <summary>The game scene's playlist, a JSON resource.</summary>
    public const string GameplayPlaylist = "music/gameplay";

    private static readonly Color _KerbColor = new(0.95f, 0.55f, 0.25f);
    private static readonly Color _GroundColor = new(0.86f, 0.88f, 0.84f);
    private static readonly Color _BackgroundColor = new(0.16f, 0.30f, 0.36f);

    /// <summary>Builds the whole scene; the host is created first, so that it exists when the managers wake.</summary>
    public static void Build()
    {
        RegisterTemplates();
        var rig = BuildCameraRig();
        BuildLight();
        BuildGround();
        BuildSoundPlayer();
        BuildMusicPlayer();
        BuildCanvas();
        BuildUICamera();
        // Over the empty course until start-up has finished.
        UILoading.Make();

        // The level flow comes first, so that every later manager finds it when it subscribes; the level loader
        // comes before the player control, so a level's multipliers are set before its swing is made.
        var main = new SceneObject("Game");
        main.AddComponent<Game>();
        main.AddComponent<MainManager>();
        main.AddComponent<LevelManager>();
        main.AddComponent<PlayerManager>();
        main.AddComponent<ObstacleManager>();
        main.AddComponent<OutcomeManager>();
        main.AddComponent<TouchManager>();
        main.AddComponent<LevelEditorManager>();
        main.AddComponent<EditorTour>();
        main.AddComponent<UIManager>();
        var music = main.AddComponent<MusicPlayList>();
        music._onContextStart = MusicPlayList.OnContextStart.PlayIfOtherPlaylistPlaying;
        music._playListDefinition = MusicPlayListDefinition.Load(GameplayPlaylist);
        main.AddComponent<CourseTheme>();
        main.AddComponent<CourseEffects>();

        // The rig wakes only once its transforms are set and the host exists.
        var cameras = rig.AddComponent<CameraManager>();
        cameras._container = rig.transform;
        cameras._swivel = rig.transform.Find("Swivel")!;
        cameras._camera = rig.transform.Find("Swivel/Main Camera")!;
        rig.SetActive(true);
    }

    /// <summary>The game's own templates and the components its model files may name.</summary>
    private static void RegisterTemplates()
    {
        ModelFile.RegisterComponent<Obstacle>(nameof(Obstacle));
        SwingTemplate.Register();
        UIMain.RegisterTemplate();
        UIConsole.RegisterTemplate();
        UIPreLevel.RegisterTemplate();
        UIWinner.RegisterTemplate();
        UICollision.RegisterTemplate();
        UIEndOfContent.RegisterTemplate();
        UILoading.RegisterTemplate();
        UIThumbs.RegisterTemplate();
        UITip.RegisterTemplate();
        UILoadLevel.RegisterTemplate();
        UIObstacleChicklet.RegisterTemplate();
        PromptResources.Register();
        CrossPromoResources.Register();
        PointerResources.Register();
        MLRewardChicklet.RegisterTemplate();
    }

    /// <summary>A headless host that runs this scene (the host resets every static service first).</summary>
    public static HeadlessHost Headless(HeadlessOptions? options = null)
    {
        var o = options ?? new HeadlessOptions();
        return new HeadlessHost(o with { BuildScene = o.BuildScene ?? Build });
    }

    private static SceneObject BuildCameraRig()
    {
        var container = new SceneObject("Camera Rig");
        container.SetActive(false);
        var swivel = new SceneObject("Swivel");
        swivel.transform.SetParent(container.transform, false);
        swivel.transform.localPosition = new Vector3(0, 20, -12);
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.transform.SetParent(swivel.transform, false);
        cameraObject.transform.localEulerAngles = new Vector3(CameraPitch, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = CameraFieldOfView;
        camera.backgroundColor = _BackgroundColor;
        // The editor palette's miniatures have cameras of their own.
        camera.cullingMask = ~(1 << UIObstacleChicklet.ModelLayer);
        return container;
    }

    private static void BuildLight()
    {
        var lightObject = new SceneObject("Directional Light");
        // From the upper right, a little behind the camera: shadows fall to the left of things and stay in view.
        lightObject.transform.localEulerAngles = new Vector3(50, -55, 0);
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
        renderer.paletteSlot = "ground";
        renderer.castShadows = false;
        // The sides of a hit swing land on it.
        var collider = ground.AddComponent<BoxCollider>();
        collider.size = new Vector3(CourseWidth * 4, GroundThickness, CourseLength);
        collider.center = new Vector3(0, -GroundThickness / 2f, 0);

        // Kerbs along both edges frame the course.
        foreach (var side in new[] { -1f, 1f })
        {
            var kerb = new SceneObject(side < 0 ? "Kerb Left" : "Kerb Right");
            kerb.transform.localPosition = ground.transform.localPosition + new Vector3(side * (CourseWidth / 2f + KerbWidth / 2f), KerbHeight / 2f, 0);
            var kerbRenderer = kerb.AddComponent<MeshRenderer>();
            kerbRenderer.shape = MeshShape.Box;
            kerbRenderer.size = new Vector3(KerbWidth, KerbHeight, CourseLength);
            kerbRenderer.color = _KerbColor;
            kerbRenderer.paletteSlot = "kerb";
        }
    }

    /// <summary>The one sound player, on a persistent object of its own, playing into the mixer's effects group.</summary>
    private static void BuildSoundPlayer()
    {
        var obj = new SceneObject("SoundPlayer");
        obj.SetActive(false);
        var player = obj.AddComponent<SoundPlayer>();
        player.mixerGroup = AudioMixer.Get(AudioMixer.DefaultName)?.FindGroup(SfxGroup);
        obj.SetActive(true);
    }

    /// <summary>The one music player, on a persistent object of its own with its audio source, playing into the music group.</summary>
    private static void BuildMusicPlayer()
    {
        var obj = new SceneObject("MusicPlayer");
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.playOnAwake = false;
        // A playlist of one track plays it on and on; the tracks loop seamlessly.
        source.loop = true;
        var group = AudioMixer.Get(AudioMixer.DefaultName)?.FindGroup(MusicGroup);
        source.outputAudioMixerGroup = group;
        obj.AddComponent<MusicPlayer>().mixerGroup = group;
        obj.SetActive(true);
    }

    /// <summary>The camera of the UI: it sees the canvases, whose world space is screen pixels.</summary>
    private static void BuildUICamera()
    {
        var obj = new SceneObject(CameraFinder.UIName);
        var camera = obj.AddComponent<Camera>();
        camera.depth = 1;
        obj.AddComponent<ScreenSpaceCamera>();
    }

    /// <summary>The root canvas, which the canvas manager splits into its layers.</summary>
    private static void BuildCanvas()
    {
        var canvasObject = new SceneObject(CanvasManager.RootCanvasName, new RectTransform());
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<GraphicRaycaster>();
        canvasObject.AddComponent<CanvasManager>();
    }
}
