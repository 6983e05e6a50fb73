namespace Verdigo.Engine;

/// <summary>The advertising SDK's banner: one strip at the bottom of the screen, over the game's canvases.</summary>
public static class AdsBanner
{
    private static AdsBannerStrip? _Strip;

    /// <summary>Whether a banner is on screen.</summary>
    public static bool isShowing => _Strip.Exists() && _Strip.sceneObject.activeSelf;

    /// <summary>The placement of the banner shown last (empty before).</summary>
    public static string placementId { get; private set; } = "";

    /// <summary>Shows the banner of a ready banner placement; anything else is refused with a warning.</summary>
    public static void Show(string placement)
    {
        if (!Ads.isInitialized || !Ads.IsReady(placement) || Ads.GetPlacementContent(placement)?.kind != AdsPlacementKind.Banner)
        {
            Log.Warning("Banner placement " + placement + " is not ready to show");
            return;
        }
        placementId = placement;
        if (_Strip.Exists())
        {
            _Strip.sceneObject.SetActive(true);
            return;
        }
        _Strip = AdsBannerStrip.Create(placement);
    }

    /// <summary>Takes the banner off the screen; with <paramref name="destroy"/> it is thrown away as well.</summary>
    public static void Hide(bool destroy = false)
    {
        if (!_Strip.Exists()) return;
        if (destroy)
        {
            SceneObject.Destroy(_Strip.sceneObject);
            _Strip = null;
        }
        else
        {
            _Strip.sceneObject.SetActive(false);
        }
    }

    [StaticReset]
    internal static void Reset()
    {
        _Strip = null;
        placementId = "";
    }
}
