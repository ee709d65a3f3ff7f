using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Graphics;

/// <summary>
/// The look of the scene as a whole: ambient light, distance fog, sky and quality level.
/// One per run, on the runtime's services; headless runs keep it too, so the game's settings
/// apply and can be read back the same way.
/// </summary>
public sealed class RenderSettings
{
    private int _qualityLevel;

    /// <summary>The run's settings, created on first use.</summary>
    public static RenderSettings For(Runtime runtime)
    {
        if (runtime.Services.TryGet<RenderSettings>(out var s)) return s;
        s = new RenderSettings();
        runtime.Services.Set(s);
        return s;
    }

    public Colour AmbientColour { get; set; } = Colour.FromBytes(120, 126, 140);

    public bool FogEnabled { get; set; }
    public Colour FogColour { get; set; } = Colour.FromBytes(182, 196, 210);

    /// <summary>Distances from the camera where fog starts and where it is complete.</summary>
    public float FogStart { get; set; } = 20f;
    public float FogEnd { get; set; } = 140f;

    /// <summary>Null draws the cameras' clear colours instead of a sky.</summary>
    public SkyMaterial? Sky { get; set; } = SkyMaterial.Day();

    /// <summary>0 (fastest) to 5 (best); values outside are clamped.</summary>
    public int QualityLevel
    {
        get => _qualityLevel;
        set => _qualityLevel = Math.Clamp(value, 0, Graphics.QualityLevel.Count - 1);
    }

    public QualityLevel Quality => Graphics.QualityLevel.Get(_qualityLevel);

    /// <summary>How dark shadowed ground gets relative to lit ground (0: no shadow, 1: ambient only).</summary>
    public float ShadowStrength { get; set; } = 0.8f;
}
