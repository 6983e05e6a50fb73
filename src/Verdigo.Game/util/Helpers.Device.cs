using Verdigo.Engine;

namespace Verdigo;

public static partial class Helpers
{
    // Kept in memory until the player's store row exists; then the player cell "vibrate" holds it.
    private static bool _VibrateEnabled = true;

    /// <summary>Whether vibration is on (the player cell "vibrate": 0 or absent is on, 1 is off).</summary>
    /// <remarks>The player cell is wired in with the store; until then the switch lives in memory, on at start.</remarks>
    public static bool VibrateEnabled
    {
        get => _VibrateEnabled;
        set => _VibrateEnabled = value;
    }

    /// <summary>Plays a haptic of the given kind, unless the player turned vibration off.</summary>
    public static void Vibrate(HapticType type)
    {
        if (VibrateEnabled) Haptics.Play(type);
    }

    private static void ResetDevice() => _VibrateEnabled = true;
}
