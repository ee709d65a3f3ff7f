/*
 * Tests sound sources on an audio system made with no device, so play positions follow frame time
 * and nothing is heard. Fixture wires up a runtime, the system and one source on a scene object;
 * its Run method steps time, and the tests then read the source's state. Play and Stop govern the
 * source's main clip, while one-shots are counted apart. The last two tests need no runtime and
 * check the samples that ClipSynth makes.
 */
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Tests.Graphics;

public sealed class AudioTests
{
    private sealed class Fixture
    {
        public readonly Log Log = new();
        public readonly Runtime Rt;
        public readonly AudioSystem Audio;
        public readonly AudioSource Source;
        public readonly SceneObject Obj = null!;

        public Fixture()
        {
            Rt = new Runtime(Log);
            Audio = Rt.AddSystem(new AudioSystem(useDevice: false));
            AudioSource s = null!;
            SceneObject o = null!;
            Rt.Build(() =>
            {
                o = Rt.CreateObject("speaker");
                s = o.AddComponent<AudioSource>();
            });
            Source = s;
            Obj = o;
        }

        /// <summary>Advances real time in 0.1 s frames.</summary>
        public void Run(double seconds)
        {
            // Rounding matters: 0.6 / 0.1 comes out just under 6 in floating point, and a bare
            // cast would run five frames.
            for (int i = 0; i < (int)Math.Round(seconds / 0.1); i++)
            {
                Rt.Input.BeginFrame();
                Rt.Input.Commit();
                Rt.Frame(0.1);
            }
        }
    }

    /// <summary>
    /// The samples stay at zero, as only the length counts here: a 1 s tone holds DefaultSampleRate
    /// samples.
    /// </summary>
    private static AudioClip Tone(double seconds) => new("tone", new float[(int)(seconds * AudioClip.DefaultSampleRate)]);

    [Fact]
    public void WithoutADeviceItSaysSoOnceAndStillTracksPlay()
    {
        var f = new Fixture();
        Assert.False(f.Audio.HasDevice);
        Assert.Equal(1, f.Log.Snapshot().Count(l => l == "audio: no device, running silently"));
        Assert.Same(f.Audio, f.Rt.Services.Get<AudioSystem>());

        f.Source.Clip = Tone(1.0);
        f.Source.Play();
        Assert.True(f.Source.IsPlaying);
        f.Run(0.5);
        Assert.True(f.Source.IsPlaying);
        Assert.Equal(0.5, f.Source.Time, 3);
        f.Run(0.6);
        Assert.False(f.Source.IsPlaying);
    }

    [Fact]
    public void GlobalPauseHoldsEverySourceUntilReleased()
    {
        var f = new Fixture();
        f.Source.Clip = Tone(1.0);
        f.Source.Play();
        f.Source.PlayOneShot(Tone(0.5));
        f.Run(0.2);
        f.Audio.Paused = true;
        f.Run(5);
        Assert.True(f.Source.IsPlaying);
        Assert.Equal(0.2, f.Source.Time, 3);
        Assert.Equal(1, f.Source.OneShotCount);
        f.Audio.Paused = false;
        // The clip now stands at 0.6 s, past the end of the 0.5 s one-shot but short of its own 1
        // s; the next 0.5 s ends it.
        f.Run(0.4);
        Assert.Equal(0, f.Source.OneShotCount);
        Assert.True(f.Source.IsPlaying);
        f.Run(0.5);
        Assert.False(f.Source.IsPlaying);
    }

    [Fact]
    public void LoopsWrapAndPitchSetsTheRate()
    {
        var f = new Fixture();
        f.Source.Clip = Tone(1.0);
        f.Source.Loop = true;
        f.Source.Pitch = 2f;
        f.Source.Play();
        // 1.2 s at double pitch covers 2.4 s of a 1 s clip: two full loops and 0.4 s into the
        // third.
        f.Run(1.2);
        Assert.True(f.Source.IsPlaying);
        Assert.Equal(0.4, f.Source.Time, 3);
    }

    [Fact]
    public void OneShotsPlayOverTheClipAndStopLeavesThem()
    {
        var f = new Fixture();
        f.Source.Clip = Tone(2.0);
        f.Source.Play();
        f.Source.PlayOneShot(Tone(1.0));
        f.Source.PlayOneShot(Tone(1.0));
        Assert.Equal(2, f.Source.OneShotCount);
        f.Source.Stop();
        Assert.False(f.Source.IsPlaying);
        Assert.Equal(2, f.Source.OneShotCount);
        f.Run(1.1);
        Assert.Equal(0, f.Source.OneShotCount);
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsSoundAndPlayOnStartStartsIt()
    {
        var f = new Fixture();
        f.Source.Clip = Tone(3.0);
        f.Source.PlayOnStart = true;
        f.Source.Play();
        f.Obj.SetActive(false);
        Assert.False(f.Source.IsPlaying);
        Assert.Equal(0, f.Audio.SourceCount);
        // No frame runs between these calls, so stopping, leaving the system's count and starting
        // again must all happen within SetActive.
        f.Obj.SetActive(true);
        Assert.True(f.Source.IsPlaying);
        Assert.Equal(1, f.Audio.SourceCount);
    }

    [Fact]
    public void PlayWithoutAClipDoesNothing()
    {
        var f = new Fixture();
        f.Source.Play();
        Assert.False(f.Source.IsPlaying);
    }

    [Fact]
    public void SynthesisedClipsAreAudibleBoundedAndRepeatable()
    {
        var makers = new Func<AudioClip>[]
        {
            ClipSynth.Click, () => ClipSynth.Horn(), () => ClipSynth.BrakeHiss(), ClipSynth.HitchClank,
            ClipSynth.EngineLoop, ClipSynth.GameOverSting, ClipSynth.CoinChime,
        };
        foreach (var make in makers)
        {
            var a = make();
            var b = make();
            Assert.True(a.Duration > 0.02 && a.Duration < 5, $"{a.Name}: {a.Duration} s");
            Assert.InRange(a.Peak(), 0.3f, 1f);
            // Two makings are compared sample by sample, so a clip with noise in it must draw the
            // same noise each time.
            Assert.True(a.Pcm.SequenceEqual(b.Pcm), $"{a.Name} differs from one making to the next");
            // A 44-byte WAV header, then two bytes per sample.
            Assert.Equal(44 + a.Length * 2, a.ToWav().Length);
        }
    }

    [Fact]
    public void EngineLoopJoinsWithoutAClick()
    {
        // When looped, the last sample is followed by the first, so a jump there bigger than the
        // clip's own steps could be heard as a click.
        var e = ClipSynth.EngineLoop();
        // The step across the seam is no bigger than steps inside the clip.
        float seam = Math.Abs(e[0] - e[e.Length - 1]);
        float largest = 0;
        for (int i = 1; i < e.Length; i++) largest = Math.Max(largest, Math.Abs(e[i] - e[i - 1]));
        Assert.True(seam <= largest * 1.01f, $"seam {seam}, largest step {largest}");
    }
}
