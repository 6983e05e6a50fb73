using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// A scene for people that shows the engine's pieces at work: a kinematic box that slides through static and
/// turning walls (which flash when it touches them), a dynamic box that falls and bounces, a looping tween
/// sequence, a panel with a two-coloured label and a button that fires confetti with a sound, and under it a
/// reward shown by the progress display (its parts count up on each press). The red wall is on the left and the
/// blue one on the right of a camera that looks along +Z.
/// </summary>
internal static class DemoScene
{
    public static readonly Color Red = new(0.90f, 0.22f, 0.20f);
    public static readonly Color Blue = new(0.20f, 0.42f, 0.92f);

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.transform.position = new Vector3(0, 7, -11);
        cameraObject.transform.LookAt(new Vector3(0, 0.5f, 3));
        cameraObject.AddComponent<Camera>().fieldOfView = 55f;

        var light = new SceneObject("Directional Light");
        light.transform.localEulerAngles = new Vector3(50, -30, 0);
        light.AddComponent<Light>();

        var ground = Shape("Ground", MeshShape.Box, new Vector3(0, -0.25f, 4), new Vector3(16, 0.5f, 30), new Color(0.80f, 0.84f, 0.78f));
        ground.AddComponent<BoxCollider>().size = new Vector3(16, 0.5f, 30);

        Wall("Red Wall", new Vector3(-3.2f, 0.75f, 2), Red, turning: false);
        Wall("Blue Wall", new Vector3(3.2f, 0.75f, 5), Blue, turning: false);
        Wall("Turning Wall", new Vector3(0, 0.75f, 8), new Color(0.96f, 0.62f, 0.18f), turning: true);

        var slider = Shape("Slider", MeshShape.Box, new Vector3(0, 0.75f, -4), new Vector3(7.2f, 0.5f, 0.5f), new Color(0.25f, 0.72f, 0.38f));
        var body = slider.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var trigger = slider.AddComponent<BoxCollider>();
        trigger.size = new Vector3(7.2f, 0.5f, 0.5f);
        trigger.isTrigger = true;
        slider.AddComponent<DemoSlider>();
        slider.AddComponent<TrailRenderer>().time = 0.6f;

        var faller = Shape("Falling Box", MeshShape.Box, new Vector3(-5, 6, 10), new Vector3(1, 1, 1), new Color(0.60f, 0.35f, 0.85f));
        faller.AddComponent<BoxCollider>().size = Vector3.One;
        var dynamicBody = faller.AddComponent<Rigidbody>();
        dynamicBody.bounciness = 0.6f;
        faller.AddComponent<DemoDropper>();

        var bobber = Shape("Tweened Cylinder", MeshShape.Cylinder, new Vector3(5, 1, 10), new Vector3(1, 2, 1), new Color(0.96f, 0.78f, 0.20f));
        Tweens.Sequence()
            .Append(bobber.transform.DOMoveY(3f, 0.8f).SetEase(Ease.OutQuad))
            .Join(bobber.transform.DORotate(new Vector3(0, 180, 0), 0.8f))
            .Append(bobber.transform.DOMoveY(1f, 0.8f).SetEase(Ease.OutBounce))
            .AppendInterval(0.3f)
            .SetLoops(-1);

        var confetti = new SceneObject("Confetti");
        confetti.transform.position = new Vector3(0, 1, 3);
        var burst = confetti.AddComponent<ParticleBurst>();
        burst.count = 120;

        BuildPanel(burst);
    }

    private static void BuildPanel(ParticleBurst burst)
    {
        var canvasObject = new SceneObject("Canvas", new RectTransform());
        canvasObject.AddComponent<Canvas>().sortingLayer = SortingLayer.UI;
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<GraphicRaycaster>();

        var panel = Rect("Panel", canvasObject.transform, new Vector2(0.5f, 1f), new Vector2(960, 420), new Vector2(0, -250));
        panel.sceneObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.92f);

        var title = Rect("Title", panel, new Vector2(0.5f, 1f), new Vector2(900, 150), new Vector2(0, -95)).sceneObject.AddComponent<Label>();
        title.text = "<b><color=#E5483BFF>Red</color> and <color=#3B6BE5FF>Blue</color></b>";
        title.fontSize = 96;
        title.color = UiPalette.Ink;
        title.alignment = TextAnchor.MiddleCenter;

        var buttonRect = Rect("Button", panel, new Vector2(0.5f, 0f), new Vector2(560, 150), new Vector2(0, 115));
        var button = UiBuilder.Button(buttonRect, UiPalette.Orange, "Confetti!", 72, UiPalette.White, look: ImageLook.Flat);

        var source = buttonRect.sceneObject.AddComponent<AudioSource>();
        source.clip = AudioClip.Load("audio/veryGoodJob3");
        var reward = BuildReward(canvasObject.transform);
        button.onClick.AddListener(() =>
        {
            burst.Play();
            source.Play();
            reward.aToB(null, RewardCount, 1f);
        });
    }

    /// <summary>A reward of coins, a star and three more stars, as the winner panel shows a level's payout.</summary>
    public const string RewardRule =
        "[{\"type\":\"cell\",\"rowSet\":\"default\",\"rowKey\":\"\",\"column\":\"coins\",\"operator\":\"+=\",\"target\":250}," +
        "{\"type\":\"row\",\"amount\":3}]";

    private const float RewardCount = 0.8f;

    private static MLDisplay BuildReward(Transform canvas)
    {
        MLRewardChicklet.RegisterTemplate();
        var strip = Rect("Reward", canvas, new Vector2(0.5f, 1f), new Vector2(960, 160), new Vector2(0, -560));
        strip.sceneObject.AddComponent<Image>().color = new Color(0.09f, 0.10f, 0.18f, 0.7f);
        var row = strip.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 40;
        row.childAlignment = TextAnchor.MiddleCenter;
        var display = strip.sceneObject.AddComponent<MLDisplay>();
        display._tokenTemplate = Resources.LoadTemplate(MLRewardChicklet.Path);
        display.display(TabuloML.Make(RewardRule, null));
        return display;
    }

    private static void Wall(string name, Vector3 position, Color color, bool turning)
    {
        var wall = Shape(name, MeshShape.Box, position, new Vector3(3, 1.5f, 0.2f), color);
        wall.AddComponent<BoxCollider>().size = new Vector3(3, 1.5f, 0.2f);
        wall.AddComponent<DemoFlash>();
        if (turning) wall.AddComponent<DemoTurner>();
    }

    private static SceneObject Shape(string name, MeshShape shape, Vector3 position, Vector3 size, Color color)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.color = color;
        return o;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        RectTransform.Create(name, parent, anchor, size, position);
}
