namespace Verdigo.Tools.SoundSynth.Music;

/// <summary>A group of parts mixed together, with its level and how much of it goes to the echo and the reverb.</summary>
internal sealed record Bus(string Name, float Gain, float Echo = 0, float Reverb = 0);
