/*
 * Sources report their starts and stops here, and LateFrame then moves their clocks and decides
 * when a clip wraps or ends. That timing comes from the frame clock and not from the device, so
 * what is heard follows the play state. With a device open, a start uploads the clip if it is new,
 * makes a Voice for it and puts that in a shared slot table, whose index the source or one-shot
 * keeps for later updates and release. Attached must run before any sound can reach the device,
 * and Shutdown releases the voices before the clips they play from.
 */
using System.Runtime.InteropServices;
using HitchHaul.Platform.Engine;
using Raylib_cs;

namespace HitchHaul.Platform.Audio;

/// <summary>
/// Advances every source's play state and, when a device is there, mirrors it on Raylib's audio:
/// one-shot clips as sound aliases, looping clips as music streams (which loop without a gap).
/// Without a device it runs silently with the same behaviour.
/// </summary>
public sealed partial class AudioSystem : EngineSystem
{
    private readonly bool _wantDevice;
    private readonly List<AudioSource> _sources = new();
    private readonly Dictionary<AudioClip, ClipOnDevice> _clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Slot table indexed by AudioSource.DeviceSlot and OneShot.DeviceVoice. Entries are replaced
    /// in place and not removed while the device is open, because removing one would shift the
    /// indices others hold.
    /// </summary>
    private readonly List<Voice> _voices = new();
    private bool _paused;

    /// <param name="useDevice">False for headless runs: no device is opened.</param>
    public AudioSystem(bool useDevice) => _wantDevice = useDevice;

    public override int Order => 950;

    public bool HasDevice { get; private set; }

    /// <summary>Most one-shots of one clip sounding at once on the device; older ones are cut.</summary>
    public const int VoicesPerClip = 4;

    /// <summary>The global pause: holds every source where it is until released.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            // Without a device the flag alone is enough, since Advance and Mix both return early
            // on it.
            if (!HasDevice) return;
            foreach (var v in _voices)
            {
                if (!v.Active) continue;
                if (value) v.Pause();
                else v.Resume();
            }
        }
    }

    public int SourceCount => _sources.Count;

    protected internal override void Attached()
    {
        Runtime.Services.Set(this);
        if (_wantDevice)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // What the sound libraries print while looking for a device goes to the log, not the terminal.
            var printed = NativeOutput.Capture(Raylib.InitAudioDevice);
            for (int i = 0; i < printed.Count; i++) Runtime.Log.Write("audio: " + printed[i]);
            HasDevice = Raylib.IsAudioDeviceReady();
        }
        if (!HasDevice) Runtime.Log.Write("audio: no device, running silently");
    }

    protected internal override void LateFrame()
    {
        // Real time, so the pace of playback depends on the clock's real delta and only the global
        // pause holds it.
        float dt = Runtime.Clock.RealDeltaTime;
        for (int i = 0; i < _sources.Count; i++) Advance(_sources[i], dt);
        if (!HasDevice) return;
        foreach (var v in _voices) if (v.Active) v.Update();
    }

    protected internal override void Shutdown()
    {
        // Streams and aliases must go before their clips, and everything before the device closes.
        // Clearing HasDevice last keeps later calls from sources off the device, and
        // ReleaseVoice's range check absorbs slot numbers they still hold.
        if (!HasDevice) return;
        foreach (var v in _voices) if (v.Active) v.Unload();
        _voices.Clear();
        foreach (var c in _clips.Values) c.Unload();
        _clips.Clear();
        Raylib.CloseAudioDevice();
        HasDevice = false;
    }

    private void Advance(AudioSource s, float dt)
    {
        // Returning here also skips SyncParameters, so volume and pitch changed during the pause
        // reach the device on the first frame after it.
        if (_paused) return;
        // A negative pitch counts as zero: the clip stands still and does not run backwards.
        float rate = Math.Max(s.Pitch, 0f);
        if (s.IsPlaying && s.Clip != null)
        {
            s.Time += dt * rate;
            if (s.Time >= s.Clip.Duration)
            {
                // The remainder carries the overshoot into the next round: a 0.5 s loop at 0.49 s,
                // advanced by 0.03 s, goes on from 0.02 s. A clip of zero length stops even when
                // looping, which also avoids a remainder by zero.
                if (s.Loop && s.Clip.Duration > 0) s.Time %= s.Clip.Duration;
                else Stop(s);
            }
        }
        // Runs backwards so that RemoveAt does not make the loop skip the next shot.
        for (int i = s.OneShots.Count - 1; i >= 0; i--)
        {
            var shot = s.OneShots[i];
            shot.Time += dt * rate;
            if (shot.Time >= shot.Clip.Duration)
            {
                ReleaseVoice(shot.DeviceVoice);
                s.OneShots.RemoveAt(i);
            }
        }
        if (HasDevice) SyncParameters(s);
    }

    private void Stop(AudioSource s)
    {
        s.Finished();
        Stopped(s);
    }

    // ---- calls from sources ----------------------------------------------------------------

    internal void Register(AudioSource s)
    {
        // Both activation and each start come through here; a source listed twice would advance at
        // double speed.
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        _sources.Remove(s);
        ReleaseVoice(s.DeviceSlot);
        s.DeviceSlot = -1;
    }

    internal void Started(AudioSource s)
    {
        Register(s);
        if (!HasDevice || s.Clip == null) return;
        // The previous voice is released first, which silences it and frees its slot for the new
        // one.
        ReleaseVoice(s.DeviceSlot);
        var clip = Upload(s.Clip);
        var voice = s.Loop ? Voice.Stream(clip) : Voice.Alias(clip);
        // Start must follow directly: the slot counts as free until Start sets Active, so another
        // AddVoice in between would take the same slot.
        s.DeviceSlot = AddVoice(voice);
        voice.Start(s.Volume, s.Pitch, _paused);
    }

    internal void StartedOneShot(AudioSource s, AudioSource.OneShot shot)
    {
        Register(s);
        if (!HasDevice) return;
        var clip = Upload(shot.Clip);
        var voice = clip.NextOneShotVoice();
        shot.DeviceVoice = AddVoice(voice);
        voice.Start(s.Volume * shot.VolumeScale, s.Pitch, _paused);
    }

    internal void StopOneShots(AudioSource s)
    {
        // Only the device side is released; the caller clears the list afterwards.
        foreach (var shot in s.OneShots) ReleaseVoice(shot.DeviceVoice);
    }

    internal void Stopped(AudioSource s)
    {
        ReleaseVoice(s.DeviceSlot);
        s.DeviceSlot = -1;
    }

    // ---- device ------------------------------------------------------------------------------

    private void SyncParameters(AudioSource s)
    {
        if (s.DeviceSlot >= 0) _voices[s.DeviceSlot].SetParameters(s.Volume, s.Pitch);
    }

    private int AddVoice(Voice v)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (!_voices[i].Active) { _voices[i] = v; return i; }
        _voices.Add(v);
        return _voices.Count - 1;
    }

    private void ReleaseVoice(int index)
    {
        // The index is -1 for anything that never got a device voice, as in a silent run, so that
        // case does nothing.
        if (index < 0 || index >= _voices.Count) return;
        _voices[index].Unload();
    }

    private ClipOnDevice Upload(AudioClip clip)
    {
        // Clips are matched by reference, so each AudioClip object is uploaded once and stays
        // until Shutdown.
        if (_clips.TryGetValue(clip, out var c)) return c;
        c = new ClipOnDevice(clip);
        _clips.Add(clip, c);
        return c;
    }

    /// <summary>A clip uploaded once as a sound, with a few aliases for overlapping one-shots.</summary>
    private sealed unsafe class ClipOnDevice
    {
        public readonly AudioClip Clip;
        public readonly Sound Base;
        private readonly Sound[] _oneShots = new Sound[VoicesPerClip];
        private int _next;

        public ClipOnDevice(AudioClip clip)
        {
            Clip = clip;
            var pcm = clip.Pcm;
            // The samples need pinning only during the load, because Raylib copies them into its
            // own buffer.
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                Base = Raylib.LoadSoundFromWave(wave);
            }
            for (int i = 0; i < _oneShots.Length; i++) _oneShots[i] = Raylib.LoadSoundAlias(Base);
        }

        public Voice NextOneShotVoice()
        {
            // Aliases are handed out in rotation. With four, the fifth start gets the first alias
            // again, and StopSound cuts whatever it was still playing.
            var s = _oneShots[_next];
            _next = (_next + 1) % _oneShots.Length;
            Raylib.StopSound(s);
            return new Voice(s);
        }

        /// <summary>A music stream over an in-memory WAV; the bytes must outlive the stream.</summary>
        public (Music music, IntPtr data) NewStream()
        {
            var wav = Clip.ToWav();
            // Unmanaged memory, because Raylib keeps reading from this address while the stream
            // plays and the garbage collector could move an array. Voice.Unload frees it.
            var data = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
            Marshal.Copy(wav, 0, data, wav.Length);
            var type = ".wav\0"u8;
            Music m;
            fixed (byte* t = type) m = Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)data, wav.Length);
            m.Looping = true;
            return (m, data);
        }

        public void Unload()
        {
            // Aliases share the base sound's sample data, so they are unloaded before it.
            foreach (var s in _oneShots) Raylib.UnloadSoundAlias(s);
            Raylib.UnloadSound(Base);
        }
    }

    /// <summary>One playing thing on the device: a sound alias or a looping music stream.</summary>
    private sealed unsafe class Voice
    {
        private readonly Sound _sound;
        private readonly Music _music;
        private readonly IntPtr _musicData;
        private readonly bool _isMusic;
        /// <summary>
        /// Last values sent to the device. -1 lies outside both clamped ranges, so the first
        /// SetParameters sends both, replacing what an earlier voice left on a reused alias.
        /// </summary>
        private float _volume = -1, _pitch = -1;

        /// <summary>
        /// True from Start until Unload, even if the sound has already run out on the device; false
        /// marks the slot as reusable.
        /// </summary>
        public bool Active;

        public Voice(Sound sound)
        {
            _sound = sound;
        }

        private Voice((Music music, IntPtr data) stream)
        {
            _music = stream.music;
            _musicData = stream.data;
            _isMusic = true;
        }

        /// <summary>
        /// A main clip that does not loop draws from the same rotation as one-shots, so it counts
        /// towards VoicesPerClip.
        /// </summary>
        public static Voice Alias(ClipOnDevice clip) => clip.NextOneShotVoice();
        public static Voice Stream(ClipOnDevice clip) => new(clip.NewStream());

        public void Start(float volume, float pitch, bool paused)
        {
            Active = true;
            SetParameters(volume, pitch);
            if (_isMusic)
            {
                Raylib.PlayMusicStream(_music);
                if (paused) Raylib.PauseMusicStream(_music);
            }
            else
            {
                Raylib.PlaySound(_sound);
                if (paused) Raylib.PauseSound(_sound);
            }
        }

        public void SetParameters(float volume, float pitch)
        {
            volume = Math.Clamp(volume, 0f, 1f);
            // The device pitch is kept above zero, so a source at pitch 0 is sent 0.01 while its
            // own clock stands still.
            pitch = Math.Max(pitch, 0.01f);
            if (volume != _volume)
            {
                if (_isMusic) Raylib.SetMusicVolume(_music, volume);
                else Raylib.SetSoundVolume(_sound, volume);
                _volume = volume;
            }
            if (pitch != _pitch)
            {
                if (_isMusic) Raylib.SetMusicPitch(_music, pitch);
                else Raylib.SetSoundPitch(_sound, pitch);
                _pitch = pitch;
            }
        }

        public void Update()
        {
            // A music stream falls silent unless its buffers are refilled regularly; plain sounds
            // are wholly in memory and need nothing.
            if (_isMusic) Raylib.UpdateMusicStream(_music);
        }

        public void Pause()
        {
            if (_isMusic) Raylib.PauseMusicStream(_music);
            else Raylib.PauseSound(_sound);
        }

        public void Resume()
        {
            if (_isMusic) Raylib.ResumeMusicStream(_music);
            else Raylib.ResumeSound(_sound);
        }

        public void Stop()
        {
            if (!Active) return;
            if (_isMusic) Raylib.StopMusicStream(_music);
            else Raylib.StopSound(_sound);
        }

        /// <summary>Frees a stream; aliases belong to their clip and stay.</summary>
        public void Unload()
        {
            // Makes a second release harmless, where freeing the stream's memory twice would
            // corrupt the heap.
            if (!Active) return;
            Stop();
            Active = false;
            if (!_isMusic || _musicData == IntPtr.Zero) return;
            Raylib.UnloadMusicStream(_music);
            NativeMemory.Free((void*)_musicData);
        }
    }
}
