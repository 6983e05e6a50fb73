using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The mute switch of a player: a preference holding 1 when muted, mirrored in an exposed parameter of the
/// player's mixer group (1 muted, 0 not).
/// </summary>
internal static class MuteSwitch
{
    public static bool Get(string key) => Preferences.GetInt(key, 0) == 1;

    /// <summary>Stores the switch and sets the mixer's parameter; false, with nothing done, when it already held the value.</summary>
    public static bool Set(string key, AudioMixerGroup? group, string parameter, bool muted)
    {
        if (muted == Get(key)) return false;
        Preferences.SetInt(key, muted ? 1 : 0);
        group?.audioMixer.SetFloat(parameter, muted ? 1f : 0f);
        return true;
    }
}
