/*
 * Renders a 9.6-second music loop by adding synthesised notes into one shared buffer. Loop walks
 * the bars and hands each voice a start time in seconds and a level; the voice shapes its own
 * envelope and mixes its samples in through Put. The buffer must be exactly as long as the loop,
 * because Put wraps by its length: the last bar's pad runs 0.4 s over and lands under the first
 * beat. Voices only add, so they may overlap freely.
 */
using HitchHaul.Platform.Audio;
using static HitchHaul.Game.Content.Sounds.Synth;
using static HitchHaul.Platform.Audio.ClipSynth;

namespace HitchHaul.Game.Content.Sounds;

/// <summary>
/// The menu's music: four bars of an easy-going loop (C, A minor, F, G at 100 beats a minute) with
/// bass, a soft chord pad, a plucked tune and light drums. Notes that ring past the end wrap round
/// to the start, so the loop has no seam.
/// </summary>
internal static class MenuMusic
{
    /// <summary>
    /// A beat is 0.6 s, so a bar of four is 2.4 s.
    /// </summary>
    private const double Bpm = 100, Beat = 60 / Bpm;
    private const int Bars = 4;

    public static AudioClip Loop()
    {
        var s = Buffer(Bars * 4 * Beat);
        // MIDI notes in the order root, third, fifth; the bass picks from them by index.
        int[][] chords = { new[] { 48, 52, 55 }, new[] { 45, 48, 52 }, new[] { 41, 45, 48 }, new[] { 43, 47, 50 } };
        // The tune in eighths, as MIDI notes (0 rests), one row a bar.
        int[][] tune =
        {
            new[] { 72, 0, 76, 79, 0, 76, 74, 72 },
            new[] { 69, 0, 72, 76, 0, 72, 74, 0 },
            new[] { 65, 0, 69, 72, 0, 77, 76, 74 },
            new[] { 71, 0, 74, 79, 0, 77, 74, 71 },
        };
        for (int bar = 0; bar < Bars; bar++)
        {
            double start = bar * 4 * Beat;
            var chord = chords[bar];
            foreach (var n in chord) Pad(s, start, 4 * Beat, Hz(n + 12), 0.07);
            // Bass: root on one and three, the fifth leading into each.
            Bass(s, start, Beat * 1.5, Hz(chord[0] - 12), 0.5);
            Bass(s, start + 1.5 * Beat, Beat * 0.5, Hz(chord[2] - 12), 0.35);
            Bass(s, start + 2 * Beat, Beat * 1.5, Hz(chord[0] - 12), 0.5);
            // Beat 3.5 takes the third, chord[1], unlike the fifth before beat three: in the C
            // bar, E at 52 - 12 = 40.
            Bass(s, start + 3.5 * Beat, Beat * 0.5, Hz(chord[1] - 12), 0.35);
            // An eighth is 0.3 s and a pluck rings for 0.6 s, so neighbouring notes overlap. Rests
            // must be skipped, since Hz(0) would still give a tone of about 8 Hz.
            for (int e = 0; e < 8; e++)
                if (tune[bar][e] > 0) Pluck(s, start + e * Beat / 2, Hz(tune[bar][e]), 0.22);
            for (int b = 0; b < 4; b++)
            {
                double at = start + b * Beat;
                if (b % 2 == 0) Kick(s, at, 0.55);
                else Snare(s, at, 0.22, (uint)(bar * 4 + b));
                // The seed is the eighth's index in the whole loop, 0 to 31, so no two hats are
                // given the same one.
                Hat(s, at, 0.06, (uint)(bar * 8 + b * 2));
                Hat(s, at + Beat / 2, 0.04, (uint)(bar * 8 + b * 2 + 1));
            }
        }
        return Finish("menu-music", s, 0.8f);
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 notes double it. Dividing by 12.0 keeps the fraction: 72 gives 0.25
    /// and about 523 Hz, where whole-number division would give 440.
    /// </summary>
    private static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Adds a sample at a time past the loop's end to its start.</summary>
    private static void Put(float[] s, int i, double v) => s[i % s.Length] += (float)v;

    private static void Pad(float[] s, double at, double length, double f, double amp)
    {
        int i0 = (int)(at * Rate), n = (int)((length + 0.4) * Rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1, t / 0.3) * (t < length ? 1 : Math.Max(0, 1 - (t - length) / 0.4));
            // The second sine is 0.4% sharp, so it beats slowly against the first, about once a
            // second at middle C.
            double v = Math.Sin(Math.Tau * f * t) + Math.Sin(Math.Tau * f * 1.004 * t) + 0.3 * Math.Sin(Math.Tau * f * 2 * t);
            Put(s, i0 + i, amp * env * v);
        }
    }

    private static void Bass(float[] s, double at, double length, double f, double amp)
    {
        int i0 = (int)(at * Rate), n = (int)((length + 0.05) * Rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1, t / 0.01) * Math.Exp(-t * 2.5) * (t < length ? 1 : Math.Max(0, 1 - (t - length) / 0.05));
            double v = 0;
            // Harmonics weaken by the square of their number, so the fifth adds only 1/25 of the
            // first.
            for (int h = 1; h <= 5; h++) v += Math.Sin(Math.Tau * f * h * t) / (h * h);
            Put(s, i0 + i, amp * env * v);
        }
    }

    private static void Pluck(float[] s, double at, double f, double amp)
    {
        int i0 = (int)(at * Rate), n = (int)(0.6 * Rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1, t / 0.004) * Math.Exp(-t * 7);
            // The upper partials decay faster than the note itself, so it starts bright and
            // mellows.
            double v = Math.Sin(Math.Tau * f * t) + 0.35 * Math.Sin(Math.Tau * f * 2 * t) * Math.Exp(-t * 12) + 0.1 * Math.Sin(Math.Tau * f * 3 * t) * Math.Exp(-t * 20);
            Put(s, i0 + i, amp * env * v);
        }
    }

    private static void Kick(float[] s, double at, double amp)
    {
        int i0 = (int)(at * Rate), n = (int)(0.3 * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // The pitch drops from 140 Hz towards 50, so the phase is summed sample by sample to
            // keep the wave continuous.
            phase += Math.Tau * (50 + 90 * Math.Exp(-t * 30)) / Rate;
            Put(s, i0 + i, amp * Math.Exp(-t * 12) * Math.Sin(phase));
        }
    }

    private static void Snare(float[] s, double at, double amp, uint seed)
    {
        var noise = new Noise(300 + seed);
        var body = new LowPass(3000);
        int i0 = (int)(at * Rate), n = (int)(0.2 * Rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double v = body.Step(noise.Next()) * 2 * Math.Exp(-t * 22) + 0.5 * Math.Sin(Math.Tau * 190 * t) * Math.Exp(-t * 30);
            Put(s, i0 + i, amp * v);
        }
    }

    private static void Hat(float[] s, double at, double amp, uint seed)
    {
        var noise = new Noise(500 + seed);
        var low = new LowPass(5000);
        int i0 = (int)(at * Rate), n = (int)(0.05 * Rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double x = noise.Next();
            // Subtracting the low-passed noise leaves only the highs.
            Put(s, i0 + i, amp * (x - low.Step(x)) * 2 * Math.Exp(-t * 80));
        }
    }
}
