namespace HitchHaul.Platform.Audio;

/// <summary>The game's sounds, synthesised: same samples on every run.</summary>
public static class ClipSynth
{
    private const int Rate = AudioClip.DefaultSampleRate;

    /// <summary>A short dry tick for buttons.</summary>
    public static AudioClip Click()
    {
        var s = Buffer(0.045);
        var noise = new Noise(11);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Exp(-t * 160);
            s[i] = (float)(env * (0.6 * Math.Sin(Math.Tau * 1800 * t) + 0.4 * noise.Next()));
        }
        return Finish("click", s, 0.7f);
    }

    /// <summary>A two-tone air horn: a detuned pair of rich tones with a soft start and end.</summary>
    public static AudioClip Horn(double seconds = 1.2)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1, t / 0.04) * Math.Min(1, (seconds - t) / 0.12);
            double v = 0;
            foreach (var f in new[] { 311.0, 370.0 })
                for (int h = 1; h <= 6; h++) v += Math.Sin(Math.Tau * f * h * t) / h;
            s[i] = (float)(env * v);
        }
        return Finish("horn", s, 0.8f);
    }

    /// <summary>Air-brake release: filtered noise that swells and fades.</summary>
    public static AudioClip BrakeHiss(double seconds = 0.9)
    {
        var s = Buffer(seconds);
        var noise = new Noise(23);
        double lp = 0, prev = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1, t / 0.03) * Math.Exp(-t * 3.2);
            double n = noise.Next();
            lp += 0.45 * (n - lp);
            double hp = lp - prev;
            prev = lp;
            s[i] = (float)(env * (0.7 * lp + 0.6 * hp));
        }
        return Finish("brake", s, 0.7f);
    }

    /// <summary>Metal on metal: inharmonic ringing partials over a thud.</summary>
    public static AudioClip HitchClank()
    {
        var s = Buffer(0.6);
        var noise = new Noise(37);
        double[] partials = { 523, 1180, 1913, 2788 };
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double v = 0;
            for (int p = 0; p < partials.Length; p++) v += Math.Sin(Math.Tau * partials[p] * t) * Math.Exp(-t * (7 + p * 5)) / (p + 1);
            v += Math.Sin(Math.Tau * 90 * t) * Math.Exp(-t * 30) * 0.9;
            v += noise.Next() * Math.Exp(-t * 90) * 0.5;
            s[i] = (float)v;
        }
        return Finish("clank", s, 0.85f);
    }

    /// <summary>
    /// A diesel idle that loops seamlessly (every component completes whole cycles in the loop).
    /// Engine speed is played by raising the source's pitch.
    /// </summary>
    public static AudioClip EngineLoop()
    {
        const double seconds = 0.5;
        var s = Buffer(seconds);
        // Firing rate 36 Hz with harmonics; whole cycles in 0.5 s keep the loop seam silent.
        double[] freqs = { 36, 72, 108, 144, 18, 216 };
        double[] amps = { 1.0, 0.6, 0.35, 0.25, 0.3, 0.12 };
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double v = 0;
            for (int k = 0; k < freqs.Length; k++) v += amps[k] * Math.Sin(Math.Tau * freqs[k] * t + k);
            // Each firing pulse adds a burst of rumble.
            double phase = (t * 36) % 1.0;
            v *= 0.75 + 0.25 * Math.Exp(-phase * 6);
            s[i] = (float)v;
        }
        return Finish("engine", s, 0.6f);
    }

    /// <summary>Three falling notes ending low.</summary>
    public static AudioClip GameOverSting()
    {
        double[] notes = { 392.0, 311.1, 261.6, 196.0 };
        double[] lengths = { 0.22, 0.22, 0.22, 0.8 };
        double total = 0;
        foreach (var l in lengths) total += l;
        var s = Buffer(total);
        int start = 0;
        for (int n = 0; n < notes.Length; n++)
        {
            int len = (int)(lengths[n] * Rate);
            for (int i = 0; i < len && start + i < s.Length; i++)
            {
                double t = i / (double)Rate;
                double env = Math.Min(1, t / 0.01) * Math.Exp(-t * (n == notes.Length - 1 ? 2.5 : 6));
                double v = Math.Sin(Math.Tau * notes[n] * t) + 0.4 * Math.Sin(Math.Tau * notes[n] * 2 * t) + 0.2 * Math.Sin(Math.Tau * notes[n] * 3 * t);
                s[start + i] += (float)(env * v);
            }
            start += len;
        }
        return Finish("gameover", s, 0.8f);
    }

    /// <summary>Two bright bell notes a fifth apart.</summary>
    public static AudioClip CoinChime()
    {
        var s = Buffer(0.7);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double v = Bell(1318.5, t) * 0.8;
            if (t > 0.08) v += Bell(1975.5, t - 0.08);
            s[i] = (float)v;
        }
        return Finish("coin", s, 0.75f);
    }

    private static double Bell(double f, double t) =>
        Math.Exp(-t * 6) * (Math.Sin(Math.Tau * f * t) + 0.3 * Math.Sin(Math.Tau * f * 2.76 * t) * Math.Exp(-t * 10));

    /// <summary>A silent buffer of the given length at the clips' sample rate.</summary>
    public static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Scales to a peak level so every clip sits at a known loudness.</summary>
    public static AudioClip Finish(string name, float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max > 0)
            for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return new AudioClip(name, s, Rate);
    }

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
}
