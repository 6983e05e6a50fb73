using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

// A burst of small stars from the finish line to the level number: the main HUD's next-level label when the
// HUD shows one, else the panel's own title.
public sealed partial class UIWinner
{
    public const string StarSprite = "ui/icons/gold_star";


    public const int StarCount = 7;

    /// <summary>Seconds each star flies, and between two stars' starts.</summary>
    public const float StarFlight = 0.9f;
    public const float StarInterval = 0.07f;

    /// <summary>Reference pixels in one unit of the stars' space: a pop of 1.5 units is a short hop on any screen.</summary>
    public const float StarUnit = 90f;

    /// <summary>A star's edge in reference pixels before it pops to 1.75 times that and shrinks to half.</summary>
    public const float StarSize = 64f;

    public RectTransform _stars = null!;
    public RectTransform _titleMark = null!;
    private Sequence? _burst;

    /// <summary>The running burst (for tests and benchmarks).</summary>
    public Sequence? burst => _burst;

    private void burstStars()
    {
        var finish = Game.Get<ObstacleManager>()?.obstacles.FirstOrDefault(o => o.Exists() && o.isFinishLine);
        // Without a finish line on the course, the stars rise from the bottom of the screen.
        object from = finish is not null
            ? new ScreenPosition(finish.sceneObject, CameraFinder.Main, CameraFinder.UI)
            : new Vector3(Screen.width / 2f, 0f, 0f);
        // The HUD's right disc shows the next level: the one the stars carry the player to.
        var hud = Scene.Find(nameof(UIMain))?.GetComponent<UIMain>()?._levelRight;
        object to = hud.Exists() && hud.sceneObject.activeInHierarchy ? hud.sceneObject : _titleMark;
        _burst = ABAnimation.Burst_Sprite(Tweens.Sequence(), ABAnimation.Anim_PopFly, StarSprite, from, to,
            StarCount, StarFlight, StarInterval, landed, _stars, StarSize / StarUnit);
    }

    /// <summary>A star that has landed hides; the panel takes them all with it (nothing is made or freed mid-burst).</summary>
    private static void landed(SceneObject star) => star.SetActive(false);

    /// <summary>The stars' space over the whole panel, and where the title rests once it has slid in.</summary>
    private static void BuildStars(UIWinner panel, RectTransform title)
    {
        var root = panel.transform;
        panel._titleMark = UiBuilder.Rect("TitleMark", root, title.anchorMin, title.sizeDelta, title.anchoredPosition);
        panel._stars = UiBuilder.Rect("Stars", root, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        panel._stars.localScale = new Vector3(StarUnit, StarUnit, 1f);
    }
}
