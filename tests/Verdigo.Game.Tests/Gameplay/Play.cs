using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Tests.Gameplay;

/// <summary>
/// The real game scene, offline, on the test content, as a player meets it: wait for the pre-level panel, tap it,
/// hold a half of the screen, let go. Obstacle type ids of the shipped type data: 1 finish line, 2 short wall,
/// 3 long wall, 5 small block, 7 pillar, 8 spinner, 10 blue zone, 11 red zone.
/// </summary>
internal sealed class Play : IDisposable
{
    public const int Finish = 1;
    public const int LongWall = 3;
    public const int Pillar = 7;
    public const int Spinner = 8;
    public const int BlueZone = 10;
    public const int RedZone = 11;

    /// <summary>Seconds an advert runs before it counts as watched, in these tests.</summary>
    public const float AdvertSeconds = 0.5f;

    /// <param name="adverts">Whether the advertising stand-in fills its placements; without, no advert is ever available.</param>
    public Play(int? level = null, HeadlessOptions? options = null, bool adverts = false)
    {
        var o = options ?? new HeadlessOptions();
        host = GameScene.Headless(new HeadlessOptions
        {
            Reachability = NetworkReachability.NotReachable,
            Authoring = o.Authoring,
            TouchInput = o.TouchInput,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
            SafeArea = o.SafeArea,
            DataDir = o.DataDir,
            BuildScene = () =>
            {
                Resources.contentRoot = TestContent.Root;
                GameScene.Build();
            },
        });
        if (level is { } n) Game.Me!.level = n;
        Ads.simulation.fillMode = adverts ? AdsFillMode.Fill : AdsFillMode.NeverFill;
        Ads.simulation.advertSeconds = AdvertSeconds;
    }

    public HeadlessHost host { get; }

    public MainManager main => Game.Get<MainManager>()!;

    public PlayerManager player => Game.Get<PlayerManager>()!;

    public LevelManager levels => Game.Get<LevelManager>()!;

    public ObstacleManager obstacles => Game.Get<ObstacleManager>()!;

    public Swing swing => player.swing!;

    /// <summary>The swing's heading in degrees, in (-180, 180]: positive is clockwise seen from above.</summary>
    public float heading
    {
        get
        {
            var y = EulerMath.ToEuler(swing.transform.rotation).Y;
            return y > 180 ? y - 360 : y;
        }
    }

    public HeadlessAudioOutput audio => (HeadlessAudioOutput)AudioSystem.output;

    /// <summary>How many times each effect has started so far.</summary>
    public int Played(string sound) => audio.played.Count(p => p.clipName == sound);

    /// <summary>The open panel of type T on the Modal layer, or none.</summary>
    public T? Panel<T>() where T : Component
    {
        if (!CanvasManager.Layers.TryGetValue(CanvasManager.Layer.Modal, out var layer)) return null;
        foreach (var child in layer.transform.Children())
        {
            if (!child.IsDestroyed && child.GetComponent<T>() is { } panel && !panel.IsDestroyed) return panel;
        }
        return null;
    }

    /// <summary>Steps until the condition holds; fails the test when it does not within the time.</summary>
    public void Until(Func<bool> condition, double seconds, string what)
    {
        Assert.True(host.StepUntil(condition, seconds), "expected within " + seconds + " s: " + what);
    }

    /// <summary>A short press and release at a point (fractions of the screen from the top-left).</summary>
    public void Tap(float x = 0.5f, float y = 0.5f)
    {
        host.Press(x, y);
        host.Frame();
        host.Release();
        host.Frame();
    }

    /// <summary>A tap on the middle of a UI rectangle.</summary>
    public void TapOn(Component ui)
    {
        var r = ((RectTransform)ui.transform).screenRect;
        var c = r.position + r.size / 2f;
        Tap(c.X / Screen.width, 1f - c.Y / Screen.height);
    }

    /// <summary>Waits for the pre-level panel to settle, taps it and waits for the run to start.</summary>
    public void Start()
    {
        Until(() => Panel<UIPreLevel>()?.state is UIPreLevel.StateWait, 5, "the pre-level panel waits for a tap");
        Tap();
        Until(() => main.state is MainManager.StateLevel, 2, "the run starts once the panel has left");
    }

    /// <summary>
    /// Plays the first stop of the level-1 tutorial as a player does: the swing halts with the thumb helper up, the
    /// player turns right by the 45 degrees it asks for, waits for the helper to go, then turns back to face ahead.
    /// </summary>
    public void PassTutorialStop()
    {
        Until(() => Scene.Find(nameof(UIThumbs)) is not null, 3, "the thumb helper shows at the tutorial's first stop");
        host.Press(0.8f, 0.7f);
        Until(() => player.totalRotation >= 45f, 2, "turned by 45 degrees");
        host.Release();
        Until(() => Scene.Find(nameof(UIThumbs)) is null, 4, "the helper goes once the swing has turned");
        host.Press(0.2f, 0.7f);
        Until(() => heading <= 0f, 3, "the swing faces ahead again");
        host.Release();
    }

    public Obstacle First(int type) => obstacles.obstacles.First(o => o.definition.typeId == type);

    public void Dispose() => host.Dispose();
}
