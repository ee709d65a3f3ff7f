using HitchHaul.Platform.Audio;
using static HitchHaul.Game.Content.Sounds.Synth;
using static HitchHaul.Platform.Audio.ClipSynth;

namespace HitchHaul.Game.Content.Sounds;

/// <summary>
/// The rig's sounds beyond the idle note: the engine under load, gear changes, tyres on the road and
/// on gravel, the reverse alarm and the air brakes. Loops complete whole cycles or are cross-faded,
/// so they repeat without a click.
/// </summary>
internal static class VehicleSounds
{
    /// <summary>
    /// The engine pulling: the idle's 36 Hz firing rate (so both layers shift together with the
    /// revs) with many more harmonics and combustion roar on each firing, brighter and harsher.
    /// </summary>
    public static AudioClip EngineLoad()
    {
        const double seconds = 0.5, fire = 36;
        var s = Buffer(seconds + 0.05);
        var noise = new Noise(71);
        var roar = new LowPass(1400);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double v = 0;
            for (int h = 1; h <= 18; h++) v += Math.Sin(Math.Tau * fire * h * t + h * 0.7) / Math.Pow(h, 0.75);
            v += 0.6 * Math.Sin(Math.Tau * fire * 0.5 * t);
            double phase = (t * fire) % 1.0;
            double pulse = Math.Exp(-phase * 5);
            v = v * (0.6 + 0.4 * pulse) + roar.Step(noise.Next()) * 5.0 * pulse;
            // A turbo's whine rides above.
            v += 0.15 * Math.Sin(Math.Tau * fire * 40 * t);
            s[i] = (float)v;
        }
        return Finish("engine-load", Looped(s, 0.05), 0.7f);
    }

    /// <summary>A gear change: the clutch's clunk and a short blast of air from the shift.</summary>
    public static AudioClip GearShift()
    {
        var s = Buffer(0.45);
        var noise = new Noise(83);
        var air = new LowPass(3500);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double clunk = Math.Sin(Math.Tau * 110 * t) * Math.Exp(-t * 40) + 0.5 * Math.Sin(Math.Tau * 260 * t) * Math.Exp(-t * 60);
            double tt = t - 0.12;
            double hiss = tt > 0 ? air.Step(noise.Next()) * Math.Min(1, tt / 0.01) * Math.Exp(-tt * 14) * 1.6 : 0;
            s[i] = (float)(clunk + hiss);
        }
        return Finish("gear-shift", s, 0.8f);
    }

    /// <summary>Tyres on asphalt: a low road roar with the tread's hum in it. Faster driving raises the pitch.</summary>
    public static AudioClip TyreRoll()
    {
        var s = Buffer(2.05);
        var noise = new Noise(97);
        var low = new LowPass(260);
        var mid = new LowPass(900);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double n = noise.Next();
            double v = low.Step(n) * 3.0 + mid.Step(n) * 0.8;
            v += 0.12 * Math.Sin(Math.Tau * 120 * t) * (0.7 + 0.3 * Math.Sin(Math.Tau * 3 * t));
            s[i] = (float)v;
        }
        return Finish("tyres", Looped(s, 0.05), 0.6f);
    }

    /// <summary>Tyres on gravel and dirt: stones crunching and popping over a rough rumble.</summary>
    public static AudioClip Gravel()
    {
        var s = Buffer(2.05);
        var noise = new Noise(101);
        var pick = new Noise(103);
        var rumble = new LowPass(180);
        var grit = new LowPass(2500);
        double ring = 0, ringF = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double n = noise.Next();
            double v = rumble.Step(n) * 3.5 + grit.Step(n) * 0.25;
            // Stones: sparse little knocks, each a damped tone.
            if (pick.Next() > 0.9965)
            {
                ring = 0.6 + 0.4 * Math.Abs(pick.Next());
                ringF = 700 + 1600 * Math.Abs(pick.Next());
            }
            v += ring * Math.Sin(Math.Tau * ringF * i / Rate);
            ring *= 0.993;
            s[i] = (float)v;
        }
        return Finish("gravel", Looped(s, 0.05), 0.65f);
    }

    /// <summary>The reverse alarm: a 1.2 kHz beep, half a second on and half off.</summary>
    public static AudioClip ReverseBeep()
    {
        var s = Buffer(1.0);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            if (t >= 0.5) break;
            double env = Math.Min(1, t / 0.005) * Math.Min(1, (0.5 - t) / 0.005);
            s[i] = (float)(env * (Math.Sin(Math.Tau * 1200 * t) + 0.3 * Math.Sin(Math.Tau * 2400 * t)));
        }
        return Finish("reverse-beep", s, 0.8f);
    }

    /// <summary>The parking brake's valve: a sharp burst of air that tails off.</summary>
    public static AudioClip AirBrake()
    {
        var s = Buffer(1.1);
        var noise = new Noise(107);
        var bright = new LowPass(6000);
        var body = new LowPass(1200);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1, t / 0.008) * (0.35 + 0.65 * Math.Exp(-t * 9)) * Math.Exp(-t * 2.2);
            double n = noise.Next();
            double b = bright.Step(n);
            s[i] = (float)(env * (b - body.Step(n) * 0.6 + 0.2 * n));
        }
        return Finish("air-brake", s, 0.7f);
    }
}
