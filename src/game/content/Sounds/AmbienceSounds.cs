/*
 * Synthesises two twelve-second ambience loops, one sample at a time. Each method runs a single
 * noise stream through two low-pass filters, scales both by a slow envelope, then adds quiet tones
 * at times listed in a table. The filters carry state between samples, so the loop must run
 * forward and step each filter once per sample. The methods share no state, and both end in Looped
 * and Finish.
 */
using HitchHaul.Platform.Audio;
using static HitchHaul.Game.Content.Sounds.Synth;
using static HitchHaul.Platform.Audio.ClipSynth;

namespace HitchHaul.Game.Content.Sounds;

/// <summary>The world around the rig: a city's traffic, or wind and birds in the country.</summary>
internal static class AmbienceSounds
{
    /// <summary>Distant traffic: a rumble that swells as cars pass, the odd far-off horn and a siren's wail.</summary>
    public static AudioClip CityTraffic()
    {
        const double seconds = 12;
        var s = Buffer(seconds + 0.5);
        var noise = new Noise(211);
        var low = new LowPass(220);
        var hiss = new LowPass(1800);
        double[] passes = { 1.2, 3.9, 5.1, 7.6, 9.8, 11.3 };
        (double at, double f)[] horns = { (2.6, 415.0), (8.4, 349.0) };
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double n = noise.Next();
            double swell = 0.5;
            // Each pass adds a bell 0.8 high centred on p, down to about a third after 0.7 s, so
            // swell goes from 0.5 in a lull to about 1.3 as a car goes by.
            foreach (var p in passes) swell += 0.8 * Math.Exp(-(t - p) * (t - p) / 0.5);
            double v = low.Step(n) * 3.0 * (0.6 + 0.4 * swell) + hiss.Step(n) * 0.25 * swell;
            // Horns: two short honks far away.
            foreach (var (at, f) in horns)
            {
                double d = t - at;
                // Ramps of 20 ms in and 50 ms out keep the honk from clicking.
                if (d > 0 && d < 0.35) v += 0.12 * Math.Min(1, d / 0.02) * Math.Min(1, (0.35 - d) / 0.05) * (Math.Sin(Math.Tau * f * t) + 0.5 * Math.Sin(Math.Tau * f * 2 * t));
            }
            // A siren passing blocks away.
            double sd = t - 5.5;
            if (sd > 0 && sd < 4)
            {
                double f = 700 + 250 * Math.Sin(Math.Tau * 0.5 * sd);
                v += 0.05 * Math.Sin(Math.PI * sd / 4) * Math.Sin(Math.Tau * f * sd);
            }
            s[i] = (float)v;
        }
        return Finish("city-traffic", Looped(s, 0.5), 0.5f);
    }

    /// <summary>Countryside: wind through grass rising and falling, and birdsong now and then.</summary>
    public static AudioClip Countryside()
    {
        const double seconds = 12;
        var s = Buffer(seconds + 0.5);
        var noise = new Noise(223);
        var wind = new LowPass(500);
        var air = new LowPass(2200);
        (double at, double f, int notes)[] birds = { (1.0, 3200, 3), (3.7, 4100, 5), (6.2, 2900, 2), (8.8, 3600, 4), (10.9, 4400, 3) };
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double n = noise.Next();
            // The two swings sum to 0.45, less than the 0.55 they ride on, so gust stays between
            // 0.1 and 1.
            double gust = 0.55 + 0.3 * Math.Sin(Math.Tau * t / 6.25) + 0.15 * Math.Sin(Math.Tau * t / 2.4 + 1);
            double v = wind.Step(n) * 2.2 * gust + air.Step(n) * 0.15 * gust;
            foreach (var (at, f, notes) in birds)
            {
                double d = t - at;
                if (d < 0 || d > notes * 0.14) continue;
                // Each note has a 0.14 s slot and sounds for its first 0.09 s. At t = 3.9 the bird
                // from 3.7 has d = 0.2, so k = 0.06: two thirds through its second note.
                double k = d % 0.14;
                if (k > 0.09) continue;
                double chirp = f * (1 + 0.25 * (k / 0.09));
                v += 0.18 * Math.Sin(Math.PI * k / 0.09) * Math.Sin(Math.Tau * chirp * k);
            }
            s[i] = (float)v;
        }
        return Finish("countryside", Looped(s, 0.5), 0.5f);
    }
}
