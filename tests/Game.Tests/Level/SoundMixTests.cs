using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Game.Tests.Soak;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.Vehicles;
using Xunit.Abstractions;

namespace HitchHaul.Game.Tests.Level;

/// <summary>
/// What the assembled game plays, heard through the audio system's own mix of its sources (the
/// same sources, volumes and rates the device is given), in a headless run: no sound server needed.
/// Each case fails if the game is silent, or no louder, where a sound is due.
/// </summary>
public class SoundMixTests(ITestOutputHelper output)
{
    private const int Window = AudioClip.DefaultSampleRate / 2;

    private static float Level(HeadlessGame game, float[]? buffer = null)
    {
        buffer ??= new float[Window];
        game.Rt.GetSystem<AudioSystem>()!.Mix(buffer);
        return AudioSystem.Rms(buffer);
    }

    /// <summary>Strength of one frequency in a buffer (Goertzel), relative to the buffer's length.</summary>
    private static double Tone(float[] s, double hz)
    {
        double k = 2 * Math.Cos(Math.Tau * hz / AudioClip.DefaultSampleRate), a = 0, b = 0;
        foreach (var x in s)
        {
            double c = x + k * a - b;
            b = a;
            a = c;
        }
        return Math.Sqrt(a * a + b * b - k * a * b) / s.Length;
    }

    /// <summary>Drives in a circle, clear of the stop just ahead of the start; negative throttle reverses.</summary>
    private static void Drive(HeadlessGame game, float throttle, float brake, double seconds)
    {
        game.Rt.Input.Drive.Set(throttle, 0.9f, brake);
        game.Frames((int)(seconds * 60));
    }

    [Fact]
    public void The_menu_plays_its_music_loop_and_the_sound_setting_silences_it_and_brings_it_back()
    {
        using var game = new HeadlessGame();
        game.Rt.LoadSceneNow(SceneNames.Menu);
        game.Frames(90);
        var ui = game.Rt.FindFirst<MainUI>()!;
        float on = Level(game);
        ui.OnButtonClick("OnSoundOff");
        game.Frames(2);
        float off = Level(game);
        ui.OnButtonClick("OnSoundOn");
        game.Frames(30);
        float back = Level(game);
        output.WriteLine($"music {on:F3}, sound off {off:F3}, on again {back:F3}");
        Assert.True(on > 0.03f, $"menu music too quiet: {on}");
        Assert.Equal(0f, off);
        Assert.True(back > 0.03f, $"music not back after sound on: {back}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_sounds_its_engine_louder_under_throttle_shifts_audibly_beeps_in_reverse_and_keeps_its_ambience(bool city)
    {
        using var game = new HeadlessGame();
        game.StartLevel(1, city);
        game.Frames(120);
        var truck = game.Rt.FindFirst<VehicleController>()!;
        var shift = truck.Object.FindDescendant("GearShift")!.GetComponent<AudioSource>()!;
        var tyres = truck.Object.FindDescendant("Tyres")!.GetComponent<AudioSource>()!;
        var gravel = truck.Object.FindDescendant("Gravel")!.GetComponent<AudioSource>()!;
        float road = 0, stones = 0;
        var buffer = new float[Window];

        Drive(game, 0, 1, 1.5);
        Drive(game, 0, 0, 0.5);
        float idle = Level(game, buffer);

        game.Rt.Input.Drive.Set(1, 0.9f, 0);
        bool shifted = false;
        int firstGear = truck.GearIndex;
        float pulling = 0;
        // Pulling away, before the governor eases the throttle at top speed.
        for (int i = 0; i < 150; i++)
        {
            game.Frames(1);
            shifted |= truck.GearIndex > firstGear && shift.IsPlaying && Level(game, buffer) > 0;
            if (i % 10 == 9 && truck.Throttle > 0.9f) pulling = Math.Max(pulling, Level(game, buffer));
            road = Math.Max(road, tyres.Volume);
            stones = Math.Max(stones, gravel.Volume);
        }

        // Stop, then back up: the alarm sounds while reverse is in.
        Drive(game, 0, 1, 6);
        game.Rt.Input.Drive.Set(-0.5f, 0, 0);
        game.RunUntil(() => truck.GearIndex < 0, 20, "reverse engages");
        game.Frames(20);
        Level(game, buffer);
        double beep = Math.Max(Tone(buffer, 1200), Tone(buffer.AsSpan(Window / 2).ToArray(), 1200));
        Drive(game, 0, 1, 2);
        game.Rt.Input.Drive.Set(0.3f, 0.9f, 0);
        game.RunUntil(() => truck.GearIndex > 0, 20, "forward again");
        game.Frames(30);
        Level(game, buffer);
        double noBeep = Math.Max(Tone(buffer, 1200), Tone(buffer.AsSpan(Window / 2).ToArray(), 1200));

        // Engine off and standing: the world is still there.
        Drive(game, 0, 1, 4);
        truck.StopEngine();
        game.Frames(30);
        float ambience = Level(game, buffer);
        var background = game.Rt.FindFirst<Ambience>()!;
        var playing = city ? background.City : background.Country;

        output.WriteLine($"{(city ? "city" : "off-road")}: idle {idle:F3}, pulling {pulling:F3}, shift heard {shifted}, tyres {road:F2}, gravel {stones:F2}, " +
                         $"1.2 kHz reversing {beep:F4} / forward {noBeep:F4}, ambience {ambience:F3}");
        Assert.True(idle > 0.02f, $"engine idle too quiet: {idle}");
        Assert.True(pulling > idle * 1.5f, $"full throttle ({pulling}) is not clearly louder than idle ({idle})");
        Assert.True(shifted, "no gear change was heard while accelerating");
        // Asphalt in the city, gravel and dirt on the off-road terrain.
        Assert.True(city ? road > 0.1f && stones == 0 : stones > 0.1f && road == 0, $"tyres {road}, gravel {stones}");
        Assert.True(beep > noBeep * 4 && beep > 0.005, $"reverse alarm not heard: {beep} against {noBeep} driving forward");
        Assert.True(playing is { IsPlaying: true }, "the mode's ambience is not playing");
        Assert.True(ambience > 0.01f, $"ambience too quiet with the engine off: {ambience}");
    }

    [Fact]
    public void With_the_sound_setting_off_a_level_stays_silent_even_after_resuming_from_pause()
    {
        using var game = new HeadlessGame();
        game.Store.SetInt(PrefKeys.Sound, 1);
        game.StartLevel(1, true);
        game.Frames(60);
        game.Rt.Input.Drive.Set(1, 0, 0);
        game.Frames(60);
        Assert.Equal(0f, Level(game));
        game.Rt.FindFirst<PlayUI>()!.OnResume();
        game.Frames(5);
        Assert.Equal(0f, Level(game));
        game.Store.SetInt(PrefKeys.Sound, 2);
        game.Rt.FindFirst<PlayUI>()!.OnResume();
        game.Frames(5);
        Assert.True(Level(game) > 0.02f, "sound on again, but the level is silent");
    }
}
