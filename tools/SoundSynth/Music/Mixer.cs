namespace Verdigo.Tools.SoundSynth.Music;

/// <summary>
/// Mixes the buses with a tempo-synced ping-pong echo and a small room reverb (Schroeder: parallel combs into
/// series all-passes, tuned apart per side), then a gentle master saturation.
/// </summary>
internal sealed class Mixer
{
    private readonly double _echoSeconds;

    /// <param name="echoSeconds">The echo's delay, usually a dotted eighth or a quarter of the song's beat.</param>
    public Mixer(double echoSeconds) => _echoSeconds = echoSeconds;

    public Stereo Mix(Dictionary<Bus, Stereo> buses, int length)
    {
        var dry = new Stereo(length);
        var echoSend = new Stereo(length);
        var reverbSend = new Stereo(length);
        foreach (var (bus, s) in buses)
        {
            dry.Mix(s, bus.Gain);
            if (bus.Echo > 0) echoSend.Mix(s, bus.Gain * bus.Echo);
            if (bus.Reverb > 0) reverbSend.Mix(s, bus.Gain * bus.Reverb);
        }
        var echo = PingPong(echoSend);
        reverbSend.Mix(echo, 0.5f);
        var reverb = Reverb(reverbSend);
        dry.Mix(echo, 1f);
        dry.Mix(reverb, 1f);
        for (var i = 0; i < length; i++)
        {
            dry.L[i] = MathF.Tanh(dry.L[i] * 1.1f) / 1.1f;
            dry.R[i] = MathF.Tanh(dry.R[i] * 1.1f) / 1.1f;
        }
        return dry;
    }

    private Stereo PingPong(Stereo send)
    {
        var d = (int)Math.Round(_echoSeconds * Signal.Rate);
        var o = new Stereo(send.Length);
        const float feedback = 0.38f;
        for (var i = d; i < send.Length; i++)
        {
            // The first repeat comes from the left, each later one from the other side, quieter each time.
            o.L[i] = (send.L[i - d] + send.R[i - d]) * 0.3f + o.R[i - d] * feedback;
            o.R[i] = o.L[i - d] * feedback;
        }
        return LowPass(o, 0.35f);
    }

    private static Stereo LowPass(Stereo s, float a)
    {
        float l = 0, r = 0;
        for (var i = 0; i < s.Length; i++)
        {
            l += a * (s.L[i] - l);
            r += a * (s.R[i] - r);
            s.L[i] = l;
            s.R[i] = r;
        }
        return s;
    }

    private static Stereo Reverb(Stereo send)
    {
        var o = new Stereo(send.Length);
        Side(send.L, o.L, [1557, 1617, 1491, 1422], [225, 556]);
        Side(send.R, o.R, [1580, 1640, 1514, 1445], [248, 579]);
        return o;
    }

    private static void Side(float[] input, float[] output, int[] combs, int[] allpasses)
    {
        const float feedback = 0.8f;
        const float damp = 0.3f;
        foreach (var c in combs)
        {
            var buffer = new float[c];
            float store = 0;
            var k = 0;
            for (var i = 0; i < input.Length; i++)
            {
                var y = buffer[k];
                store = y * (1 - damp) + store * damp;
                buffer[k] = input[i] + store * feedback;
                output[i] += y * 0.25f;
                if (++k == c) k = 0;
            }
        }
        foreach (var a in allpasses)
        {
            var buffer = new float[a];
            var k = 0;
            for (var i = 0; i < output.Length; i++)
            {
                var b = buffer[k];
                var y = -output[i] + b;
                buffer[k] = output[i] + b * 0.5f;
                output[i] = y;
                if (++k == a) k = 0;
            }
        }
    }
}
