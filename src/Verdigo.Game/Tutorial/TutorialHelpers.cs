using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The operations tutorial scripts call or wait on, by name (<see cref="WaitForBool"/>, <see cref="CallStaticMethod"/>).
/// The names are part of the scripts' language and are kept exactly as scripts write them.
/// </summary>
public static class TutorialHelpers
{
    /// <summary>The thumb helper last shown.</summary>
    private static UIThumbs? _Thumbs;

    /// <summary>The tip last shown.</summary>
    private static UITip? _tip;

    /// <summary>Whether the swing has come at least <paramref name="f"/> along the course (its world z).</summary>
    internal static bool HasReachedDistance(float f) => Game.Get<PlayerManager>()?.swing is { } swing && swing.transform.position.Z >= f;

    /// <summary>Whether the player has turned the swing by at least <paramref name="f"/> degrees in this attempt.</summary>
    internal static bool HasReachedTotalRotaiton(float f) => Game.Get<PlayerManager>() is { } player && player.totalRotation >= f;

    /// <summary>Stops or resumes the swing's forward movement; turning is not affected.</summary>
    internal static void PauseMovement(bool b)
    {
        if (Game.Get<PlayerManager>() is { } player) player.pauseMovement = b;
    }

    internal static void ShowThumbHelper() => _Thumbs = UIThumbs.Make();

    internal static void HideThumbHelper()
    {
        if (_Thumbs.Exists()) SceneObject.Destroy(_Thumbs.sceneObject);
    }

    internal static void ShowTip(string s) => _tip = UITip.Make(s);

    internal static void ClearTip()
    {
        if (_tip.Exists()) SceneObject.Destroy(_tip.sceneObject);
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _Thumbs = null;
        _tip = null;
    }
}
