using Verdigo.Engine;

namespace Verdigo;

public static partial class Helpers
{
    /// <summary>The player cell that holds the vibration switch: 0 or absent is on, 1 is off.</summary>
    public const string VibrateColumn = "vibrate";

    /// <summary>
    /// Whether vibration is on, from the player's profile. Before a profile exists it reads as on, and a write has
    /// nowhere to go.
    /// </summary>
    public static bool VibrateEnabled
    {
        get => Game.Me is not { } me || me.get<int>(VibrateColumn) == 0;
        set
        {
            if (Game.Me?.defaultRow is { } row) row[VibrateColumn] = value ? 0L : 1L;
        }
    }

    /// <summary>The part of the screen that no notch or system bar covers, in pixels from the bottom-left.</summary>
    public static Rect SafeArea => Screen.safeArea;

    /// <summary>Plays a haptic of the given kind, unless the player turned vibration off.</summary>
    public static void Vibrate(HapticType type)
    {
        if (VibrateEnabled) Haptics.Play(type);
    }
}
