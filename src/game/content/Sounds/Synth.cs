using HitchHaul.Platform.Audio;

namespace HitchHaul.Game.Content.Sounds;

/// <summary>
/// Building blocks the game's sounds add to the engine's (noise, buffers and levelling are
/// <see cref="ClipSynth"/>'s): a low-pass filter and seamless loops.
/// </summary>
internal static class Synth
{
    public const int Rate = AudioClip.DefaultSampleRate;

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
}
