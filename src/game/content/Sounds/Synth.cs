using HitchHaul.Platform.Audio;

namespace HitchHaul.Game.Content.Sounds;

/// <summary>Small building blocks for the sounds made in code: noise, filters, seamless loops.</summary>
internal static class Synth
{
    public const int Rate = AudioClip.DefaultSampleRate;

    public static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Deterministic white noise in -1..1.</summary>
    public struct Noise(uint seed)
    {
        private uint _state = seed * 2654435761u + 1;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (double)uint.MaxValue * 2 - 1;
        }
    }

    /// <summary>A one-pole low-pass; <paramref name="cutoff"/> in Hz.</summary>
    public struct LowPass(double cutoff)
    {
        private readonly double _a = 1 - Math.Exp(-Math.Tau * cutoff / Rate);
        private double _y;

        public double Step(double x) => _y += _a * (x - _y);
    }

    /// <summary>
    /// Makes a buffer loop without a seam: the last <paramref name="fade"/> seconds are blended into
    /// the start and cut off, so the end runs on into the beginning.
    /// </summary>
    public static float[] Looped(float[] s, double fade)
    {
        int f = Math.Min((int)(fade * Rate), s.Length / 2);
        int n = s.Length - f;
        var o = new float[n];
        Array.Copy(s, o, n);
        for (int i = 0; i < f; i++)
        {
            float w = i / (float)f;
            o[i] = s[i] * w + s[n + i] * (1 - w);
        }
        return o;
    }

    /// <summary>Scales to a peak level so every clip sits at a known loudness.</summary>
    public static AudioClip Finish(string name, float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max > 0)
            for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return new AudioClip(name, s, Rate);
    }
}
