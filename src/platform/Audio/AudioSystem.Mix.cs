namespace HitchHaul.Platform.Audio;

public sealed partial class AudioSystem
{
    /// <summary>
    /// The next <paramref name="output"/>.Length samples (mono, <see cref="AudioClip.DefaultSampleRate"/>)
    /// of everything sounding now, mixed as the device plays it: each source's clip from where it is,
    /// at its volume (clamped 0..1) and playback rate, looping clips wrapping round, and silence under
    /// the global pause. Play state does not move. Works the same with or without a device, so a
    /// headless run can hear what the game would play.
    /// </summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        if (_paused) return;
        foreach (var s in _sources)
        {
            float volume = Math.Clamp(s.Volume, 0f, 1f);
            float rate = Math.Max(s.Pitch, 0f);
            if (volume <= 0 || rate <= 0) continue;
            if (s.IsPlaying && s.Clip != null) Add(output, s.Clip, s.Time, rate, s.Loop, volume);
            foreach (var shot in s.OneShots) Add(output, shot.Clip, shot.Time, rate, false, volume * shot.VolumeScale);
        }
    }

    private static void Add(Span<float> output, AudioClip clip, double time, float rate, bool loop, float volume)
    {
        var samples = clip.Pcm;
        if (samples.Length == 0) return;
        volume *= 1f / short.MaxValue;
        double step = rate * clip.SampleRate / (double)AudioClip.DefaultSampleRate;
        double pos = time * clip.SampleRate;
        for (int i = 0; i < output.Length; i++, pos += step)
        {
            if (pos >= samples.Length)
            {
                if (!loop) return;
                pos %= samples.Length;
            }
            output[i] += samples[(int)pos] * volume;
        }
    }

    /// <summary>Root-mean-square level of a buffer of samples.</summary>
    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (var v in samples) sum += v * v;
        return (float)Math.Sqrt(sum / samples.Length);
    }
}
