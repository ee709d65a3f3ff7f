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
