using System.Reflection;
using Verdigo.Engine;

namespace Verdigo.Tests.Tutorial;

/// <summary>
/// The real game on level 1, with the tutorial's panels registered, played through the screen: taps and holds
/// at fractions of the screen from its top-left corner.
/// </summary>
internal sealed class FirstLevel : IDisposable
{
    /// <summary>A hold on a half, low on the screen where a thumb rests.</summary>
    public const float HoldHeight = 0.8f;

    public const float Right = 0.75f;
    public const float Left = 0.25f;

    private static readonly FieldInfo _HitEvent = typeof(MainManager).GetField(nameof(MainManager.onHit), BindingFlags.Instance | BindingFlags.NonPublic)!;

    public FirstLevel()
    {
        host = GameScene.Headless();
        Assert.True(host.StepUntil(() => Scene.Find("UIPreLevel")?.GetComponent<UIPreLevel>()?.state is UIPreLevel.StateWait, 10), "the pre-level panel waits for a tap");
        Assert.Equal(1, MainManager.storedLevel);
    }

    public HeadlessHost host { get; }

    public static MainManager main => Game.Get<MainManager>()!;

    public static PlayerManager player => Game.Get<PlayerManager>()!;

    public static float z => player.swing!.transform.position.Z;

    /// <summary>The swing's turn about the vertical, in (-180, 180].</summary>
    public static float angle
    {
        get
        {
            var y = player.swing!.transform.eulerAngles.Y;
            return y > 180 ? y - 360 : y;
        }
    }

    public static SceneObject? thumbs => Scene.Find(nameof(UIThumbs));

    public static UITip? tip => Scene.Find(nameof(UITip))?.GetComponent<UITip>();

    /// <summary>The tutorials still listening for hits.</summary>
    public List<Tutorial1> listening => (_HitEvent.GetValue(main) as Delegate)?.GetInvocationList().Select(d => d.Target).OfType<Tutorial1>().ToList() ?? [];

    /// <summary>Taps the pre-level panel and waits until the swing runs.</summary>
    public void Start()
    {
        host.Press(0.5f, 0.5f);
        host.Frame();
        host.Release();
        Assert.True(host.StepUntil(() => player.state is PlayerManager.StateLevel, 3), "the swing runs after the tap");
    }

    /// <summary>Runs until the condition holds; fails with <paramref name="what"/> when it does not within the time.</summary>
    public void Until(Func<bool> condition, double seconds, string what) =>
        Assert.True(host.StepUntil(condition, seconds), "expected within " + seconds + " s: " + what);

    /// <summary>Holds a half until the swing has turned to <paramref name="target"/> degrees (clockwise positive).</summary>
    public void TurnTo(float target)
    {
        host.Press(target > angle ? Right : Left, HoldHeight);
        var rising = target > angle;
        Until(() => rising ? angle >= target : angle <= target, 5, "turned to " + target);
        host.Release();
    }

    public void Dispose() => host.Dispose();
}
