namespace HitchHaul.Platform.Audio;

/// <summary>
/// A sound made in code as mono samples (-1..1), kept as 16-bit PCM, the form the device takes
/// (half the memory of floats, and what the device would have played anyway); uploaded to the
/// device on first play.
/// </summary>
public sealed class AudioClip
{
    private readonly short[] _pcm;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        _pcm = new short[samples.Length];
        for (int i = 0; i < _pcm.Length; i++) _pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        SampleRate = sampleRate;
    }

    public const int DefaultSampleRate = 22050;

    public string Name { get; }
    public int SampleRate { get; }
    public int Length => _pcm.Length;
    public double Duration => _pcm.Length / (double)SampleRate;

    /// <summary>The samples as 16-bit PCM.</summary>
    public ReadOnlySpan<short> Pcm => _pcm;

    /// <summary>Sample i, -1..1.</summary>
    public float this[int i] => _pcm[i] * (1f / short.MaxValue);

    /// <summary>The clip as a WAV file (mono, 16-bit), for the device's streaming player.</summary>
    public byte[] ToWav()
    {
        var pcm = _pcm;
        var bytes = new byte[44 + pcm.Length * 2];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var s in pcm) w.Write(s);
        return bytes;
    }

    public float Peak()
    {
        int p = 0;
        foreach (var v in _pcm) p = Math.Max(p, Math.Abs((int)v));
        return p * (1f / short.MaxValue);
    }
}
