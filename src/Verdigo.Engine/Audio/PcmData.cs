namespace Verdigo.Engine;

/// <summary>Decoded audio: interleaved float samples in [-1, 1], with their channel count and rate.</summary>
internal readonly record struct PcmData(float[] Samples, int Channels, int Frequency);
