using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;

namespace HitchHaul.Game.Shell;

/// <summary>
/// Gives the scene's fog the colour of the sky it is under: the daytime haze by day, the night
/// sky's horizon by night, so distant things fade into the dark instead of glowing pale.
/// Follows the look however it was set, at set-up or by a settings button.
/// </summary>
public sealed class FogTint : Component
{
    public Colour DayFog = Colour.FromBytes(182, 196, 210);

    /// <summary>The scene's night sky; while it is the one shown, the fog takes its horizon colour.</summary>
    public SkyMaterial? NightSky;

    protected override void LateFrame()
    {
        var render = RenderSettings.For(Runtime);
        render.FogColour = NightSky != null && ReferenceEquals(render.Sky, NightSky) ? NightSky.Horizon : DayFog;
    }
}
