namespace Verdigo.Engine;

/// <summary>What a mixer parameter drives on its group.</summary>
public enum MixerControl
{
    /// <summary>Attenuation in decibels: −80 dB (or less) is silent, 0 dB unity, at most +20 dB. A group's volume parameters add up.</summary>
    Volume,

    /// <summary>A playback-speed factor (1 = normal), multiplied into every voice of the group and of the groups below it.</summary>
    Pitch,

    /// <summary>A switch: 0.5 or more silences the group.</summary>
    Mute,
}
