using HitchHaul.Platform.Audio;

namespace HitchHaul.Game.Content.Sounds;

/// <summary>
/// The game's longer sounds, made once on first use and shared by every scene, so going back and
/// forth between the menu and the levels neither makes them again nor uploads them twice.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<AudioClip> s_engineLoad = new(VehicleSounds.EngineLoad);
    private static readonly Lazy<AudioClip> s_gearShift = new(VehicleSounds.GearShift);
    private static readonly Lazy<AudioClip> s_tyres = new(VehicleSounds.TyreRoll);
    private static readonly Lazy<AudioClip> s_gravel = new(VehicleSounds.Gravel);
    private static readonly Lazy<AudioClip> s_reverse = new(VehicleSounds.ReverseBeep);
    private static readonly Lazy<AudioClip> s_airBrake = new(VehicleSounds.AirBrake);
    private static readonly Lazy<AudioClip> s_city = new(AmbienceSounds.CityTraffic);
    private static readonly Lazy<AudioClip> s_country = new(AmbienceSounds.Countryside);
    private static readonly Lazy<AudioClip> s_music = new(MenuMusic.Loop);
    private static readonly Lazy<AudioClip> s_engineIdle = new(ClipSynth.EngineLoop);

    private static int s_warming;

    /// <summary>
    /// Makes every sound on a worker thread, once; a scene that asks for one first waits for that one
    /// only (each is made under its own lock), so nothing is made twice.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref s_warming, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            foreach (var clip in new[] { s_music, s_engineIdle, s_engineLoad, s_gearShift, s_tyres, s_gravel, s_reverse, s_airBrake, s_city, s_country })
                _ = clip.Value;
        }, null);
    }

    public static AudioClip EngineIdle => s_engineIdle.Value;
    public static AudioClip EngineLoad => s_engineLoad.Value;
    public static AudioClip GearShift => s_gearShift.Value;
    public static AudioClip Tyres => s_tyres.Value;
    public static AudioClip Gravel => s_gravel.Value;
    public static AudioClip ReverseBeep => s_reverse.Value;
    public static AudioClip AirBrake => s_airBrake.Value;
    public static AudioClip CityTraffic => s_city.Value;
    public static AudioClip Countryside => s_country.Value;
    public static AudioClip Music => s_music.Value;
}
