using HitchHaul.Game.Menu;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Level;

/// <summary>The level's background: city traffic or the countryside, by the mode chosen in the menu.</summary>
public sealed class Ambience : Component
{
    public AudioSource? City;
    public AudioSource? Country;

    protected override void Started()
    {
        bool city = MainUI.IsCityMode;
        var on = city ? City : Country;
        var off = city ? Country : City;
        off?.Stop();
        if (on is { IsPlaying: false }) on.Play();
    }
}
