using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Audio;

/// <summary>
/// Plays clips from an object. Play state is kept here, the same with or without a device;
/// the audio system advances it in real time unless the global pause is on.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioSystem? _system;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;

    /// <summary>Playback rate: 2 plays an octave up and twice as fast.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Starts the clip when the object first becomes active.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>True while the main clip plays (also while the global pause holds it).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the main clip.</summary>
    public double Time { get; internal set; }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => OneShots.Count;

    internal readonly List<OneShot> OneShots = new();

    /// <summary>Set when Play restarts the clip, so the device starts it again.</summary>
    internal int PlayCount { get; private set; }

    internal int DeviceSlot = -1;

    internal sealed class OneShot(AudioClip clip, float volumeScale)
    {
        public AudioClip Clip { get; } = clip;
        public float VolumeScale { get; } = volumeScale;
        public double Time;
        public int DeviceVoice = -1;
    }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        Time = 0;
        PlayCount++;
        System?.Started(this);
    }

    /// <summary>Plays a clip once over whatever is playing; Stop does not cut it.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var shot = new OneShot(clip, volumeScale);
        OneShots.Add(shot);
        System?.StartedOneShot(this, shot);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Time = 0;
        System?.Stopped(this);
    }

    internal void Finished()
    {
        IsPlaying = false;
        Time = 0;
    }

    private AudioSystem? System => _system ??= Object.Runtime.GetSystem<AudioSystem>();

    protected internal override void Activated()
    {
        System?.Register(this);
        if (PlayOnStart && !IsPlaying) Play();
    }

    protected internal override void Deactivated()
    {
        Stop();
        System?.StopOneShots(this);
        OneShots.Clear();
        System?.Unregister(this);
    }
}
