using System.Numerics;
using Verdigo.Engine;
using Verdigo.Tests.Util;

namespace Verdigo.Tests.UI;

[Collection("Game")]
public sealed class ABAnimationTests : IDisposable
{
    private static readonly Vector3 _From = new(1, 2, 0);
    private static readonly Vector3 _To = new(10, 20, 5);

    private readonly HeadlessHost _host = EmptyScene.Headless();
    private readonly List<(float time, SceneObject art, Vector3 at)> _landed = new();
    private int _made;

    public void Dispose() => _host.Dispose();

    private SceneObject? Art() => new SceneObject("art " + _made++);

    private void Landed(SceneObject g)
    {
        _landed.Add((Time.time, g, g.transform.position));
        SceneObject.Destroy(g);
    }

    [Fact]
    public void ABurstOfNothing_AddsNothing()
    {
        var s = ABAnimation.Burst(Tweens.Sequence(), ABAnimation.Anim_ArcUp, Art, _From, _To, amount: 0);
        Assert.Equal(0f, s.duration);
        Assert.Equal(0, _made);
    }

    [Fact]
    public void WithTheDefaults_FiveCopiesStartATenthApart_AndEachLandsASecondLater()
    {
        var start = Time.time;
        var s = ABAnimation.Burst(Tweens.Sequence(), ABAnimation.Anim_ArcUp, Art, _From, _To, onDestroy: Landed);
        Assert.Equal(1.4f, s.duration, 4);
        Assert.Equal(5, _made);
        Assert.All(Scene.Roots.Where(r => r.name.StartsWith("art", StringComparison.Ordinal)), a => Assert.False(a.activeSelf, "art waits hidden"));
        _host.Step(1.45);
        Assert.Equal(5, _landed.Count);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("art " + i, _landed[i].art.name);
            Assert.InRange(_landed[i].time - start, 1f + 0.1f * i - 0.02f, 1f + 0.1f * i + 0.04f);
            Assert.Equal(_To, _landed[i].at);
        }
    }

    [Fact]
    public void PlacesAreResolvedWhenTheBurstIsBuilt()
    {
        var target = new SceneObject("Target");
        target.transform.position = _To;
        var source = new SceneObject("Source");
        source.transform.position = _From;
        ABAnimation.Burst(Tweens.Sequence(), ABAnimation.Anim_ArcDown, Art, "Source", "Target", amount: 2, onDestroy: Landed);
        target.transform.position = new Vector3(-50, -50, -50);
        source.transform.position = new Vector3(-50, -50, -50);
        var started = new List<Vector3>();
        _host.Frame();
        _host.Frame();
        _host.Step(1.3);
        Assert.Equal(2, _landed.Count);
        Assert.All(_landed, l => Assert.Equal(_To, l.at));
    }

    // In units of the duration given: the pop-and-fly flights leave a hundredth unused, and the fountain's last
    // steps follow its full-length spin.
    public static TheoryData<string, float> Flights => new()
    {
        { "ArcUp", 1f },
        { "ArcDown", 1f },
        { "PopFly", 0.99f },
        { "PopFly3D_Mild", 1f },
        { "PopFly3D", 0.99f },
        { "FountainFly3D", 1.3f },
    };

    private static ABAnimation.FlightAnimation Flight(string name) => name switch
    {
        "ArcUp" => ABAnimation.Anim_ArcUp,
        "ArcDown" => ABAnimation.Anim_ArcDown,
        "PopFly" => ABAnimation.Anim_PopFly,
        "PopFly3D_Mild" => ABAnimation.Anim_PopFly3D_Mild,
        "PopFly3D" => ABAnimation.Anim_PopFly3D,
        _ => ABAnimation.Anim_FountainFly3D,
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void EveryFlight_TakesItsDuration_AndLandsOnItsDestination(string name, float length)
    {
        var g = new SceneObject(name);
        var s = ABAnimation.SetUpArt(g, _From);
        Flight(name)(s, g.transform, _To, 2f);
        Assert.Equal(2f * length, s.duration, 3);
        var done = false;
        s.OnComplete(() => done = true);
        _host.Step(2f * length - 0.1f);
        Assert.False(done);
        _host.Step(0.15);
        Assert.True(done);
        Assert.True(Vector3.Distance(_To, g.transform.position) < 1e-3f, name + " ended at " + g.transform.position);
    }

    [Fact]
    public void PopFly_PopsNearItsStart_GrowingAndTilting_ThenShrinksOntoItsDestination()
    {
        var g = new SceneObject("star");
        var s = ABAnimation.SetUpArt(g, _From);
        ABAnimation.Anim_PopFly(s, g.transform, _To, 1f);
        var at66 = Vector3.Zero;
        var scale66 = 0f;
        var tilt = 0f;
        var samples = 0;
        for (var frame = 0; frame < 70; frame++)
        {
            _host.Frame();
            if (samples++ == 40)
            {
                at66 = g.transform.position;
                scale66 = g.transform.localScale.X;
                tilt = g.transform.localEulerAngles.Z;
            }
        }
        // The pop moves by the art's place when built (the origin here) plus at most 1.5 each way.
        Assert.InRange(at66.X, _From.X - 1.5f, _From.X + 1.5f);
        Assert.InRange(at66.Y, _From.Y - 1.5f, _From.Y + 1.5f);
        Assert.InRange(scale66, 1.7f, 1.75f);
        Assert.True(tilt <= 20f || tilt >= 340f, "tilted " + tilt);
        Assert.Equal(0.5f, g.transform.localScale.X, 3);
        Assert.Equal(_To, g.transform.position);
    }

    /// <summary>Where a flight of one second from <see cref="_From"/> stands at each of the given times.</summary>
    private List<Vector3> MidFlight(ABAnimation.FlightAnimation flight, params double[] times)
    {
        var g = new SceneObject("art");
        var s = ABAnimation.SetUpArt(g, _From);
        flight(s, g.transform, _To, 1f);
        var at = new List<Vector3>();
        var start = Time.timeAsDouble;
        foreach (var time in times)
        {
            _host.Step(time - (Time.timeAsDouble - start));
            at.Add(g.transform.position);
        }
        return at;
    }

    [Fact]
    public void PopFly3DMild_BacksOffAndDriftsOnAllThreeAxesAtOnce()
    {
        // The flight's draws, in its order: the back-off along z, then the drifts along x and y.
        RandomSource.Seed(7);
        var (back, dx, dy) = (Helpers.Random(-5f, -2.5f), Helpers.Random(-2.5f, 2.5f), Helpers.Random(-2.5f, 2.5f));
        RandomSource.Seed(7);
        var at = MidFlight(ABAnimation.Anim_PopFly3D_Mild, 0.25, 0.5);
        // A quarter in: the back-off is done and the drifts (the default ease, OutQuad) are three quarters there.
        Assert.True(Vector3.Distance(_From + new Vector3(0.75f * dx, 0.75f * dy, back), at[0]) < 0.05f, "at 0.25 s: " + at[0]);
        Assert.True(Vector3.Distance(_From + new Vector3(dx, dy, back), at[1]) < 0.05f, "at 0.5 s: " + at[1]);
    }

    [Fact]
    public void FountainFly3D_HopsAndBouncesWhileItDriftsAside()
    {
        RandomSource.Seed(11);
        var drift = Helpers.Random(-2.5f, 2.5f);
        RandomSource.Seed(11);
        var at = MidFlight(ABAnimation.Anim_FountainFly3D, 0.2, 0.7);
        // The hop is done at 0.2 s, the drift (OutCirc over 0.7 s) part way; at 0.7 s both the bounce and the drift are.
        var part = MathF.Sqrt(1 - MathF.Pow(0.2f / 0.7f - 1, 2));
        Assert.True(Vector3.Distance(_From + new Vector3(part * drift, 2.5f, 0), at[0]) < 0.05f, "at 0.2 s: " + at[0]);
        Assert.True(Vector3.Distance(_From + new Vector3(drift, -7.5f, 0), at[1]) < 0.05f, "at 0.7 s: " + at[1]);
    }

    [Fact]
    public void ArcUp_RisesBeforeItCrosses_ArcDownTheOtherWay()
    {
        Vector3 Half(ABAnimation.FlightAnimation flight)
        {
            var g = new SceneObject("a");
            g.transform.position = Vector3.Zero;
            var s = Tweens.Sequence();
            flight(s, g.transform, new Vector3(1, 1, 1), 1f);
            _host.Step(0.5);
            return g.transform.position;
        }
        var up = Half(ABAnimation.Anim_ArcUp);
        Assert.Equal(1 - MathF.Cos(MathF.PI / 4), up.X, 2);
        Assert.Equal(MathF.Sin(MathF.PI / 4), up.Y, 2);
        Assert.Equal(0.5f, up.Z, 2);
        var down = Half(ABAnimation.Anim_ArcDown);
        Assert.True(down.X > down.Y, "an arc down crosses first");
    }

    [Fact]
    public void AMissingSprite_IsLogged_FliesNothing_AndTheBurstStillEndsOnTime()
    {
        var ended = -1f;
        var start = Time.time;
        var s = ABAnimation.Burst_Sprite(Tweens.Sequence(), ABAnimation.Anim_PopFly, "ui/icons/nothing", _From, _To);
        s.OnComplete(() => ended = Time.time);
        Assert.Contains(_host.Messages(LogType.Error), m => m.StartsWith("Cannot locate ui/icons/nothing", StringComparison.Ordinal));
        Assert.DoesNotContain(Scene.Roots, r => r.GetComponent<Image>() is not null);
        _host.Step(1.5);
        Assert.InRange(ended - start, 1.38f, 1.45f);
    }

    [Fact]
    public void SpriteArt_IsAnImageOfTheSprite_TakingNoPresses_UnderTheGivenParent()
    {
        var parent = new SceneObject("Stars", new RectTransform()).transform;
        var images = new List<Image>();
        ABAnimation.Burst_Sprite(Tweens.Sequence(), ABAnimation.Anim_PopFly, "ui/icons/star", _From, _To, amount: 2,
            onDestroy: g => images.Add(g.GetComponent<Image>()!), parent: parent);
        Assert.Equal(2, parent.childCount);
        _host.Step(1.2);
        Assert.Equal(2, images.Count);
        Assert.All(images, i =>
        {
            Assert.Equal("ui/icons/star", i.sprite!.texturePath);
            Assert.False(i.raycastTarget);
            Assert.Equal(new Vector2(128, 128), i.rectTransform!.sizeDelta);
        });
    }

    [Fact]
    public void TheRegistry_MakesOneCopyPerName_AndDestroysIt()
    {
        var template = new Template("pool", () => new SceneObject("pool"));
        var a = ABAnimation.PGetOrCreate("stars", template);
        Assert.Same(a, ABAnimation.PGetOrCreate("stars", template));
        Assert.Single(Scene.Roots, r => r.name == "pool");
        Assert.True(ABAnimation.PExists("stars"));

        var other = new SceneObject("other").transform;
        ABAnimation.PRegister("other", other);
        Assert.Same(other, ABAnimation.PGet("other"));
        ABAnimation.PDeregister("other");
        Assert.Null(ABAnimation.PGet("other"));
        Assert.False(other.sceneObject.IsDestroyed);

        ABAnimation.PDestroy("stars");
        _host.Frame();
        Assert.True(a.sceneObject.IsDestroyed);
        Assert.False(ABAnimation.PExists("stars"));
    }
}
