namespace Verdigo.Engine;

/// <summary>
/// What the headless output heard start: the clip's name, the source's volume (× a one-shot's scale), the
/// effective gain through the mixer, the effective pitch, the game time it started and the group it played into.
/// </summary>
public readonly record struct PlayedSound(string clipName, float volume, float gain, float pitch, float startTime, string? group);
