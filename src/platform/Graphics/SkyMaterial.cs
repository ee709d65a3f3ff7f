using System.Numerics;

namespace HitchHaul.Platform.Graphics;

/// <summary>
/// A procedural sky: a gradient from the ground through the horizon to the zenith, a sun disc
/// with a glow, and at night a moon and stars. The sun (or moon) sits opposite the scene's main
/// light unless <see cref="BodyDirection"/> is set.
/// </summary>
public sealed class SkyMaterial
{
    public string Name { get; set; } = "sky";
    public Colour Zenith { get; set; }
    public Colour Horizon { get; set; }
    public Colour Ground { get; set; }

    /// <summary>The disc: sun by day, moon by night.</summary>
    public Colour BodyColour { get; set; }

    /// <summary>Angular radius of the disc in degrees.</summary>
    public float BodySize { get; set; } = 2.5f;

    /// <summary>Strength of the halo around the disc.</summary>
    public float Glow { get; set; } = 0.5f;

    /// <summary>0: no stars, 1: many.</summary>
    public float Stars { get; set; }

    /// <summary>0: clear, 1: overcast.</summary>
    public float CloudCover { get; set; } = 0.45f;

    /// <summary>Strength of the band of the fog's colour along the horizon (0..1).</summary>
    public float Haze { get; set; } = 0.55f;

    /// <summary>Direction towards the disc; null follows the main light.</summary>
    public Vector3? BodyDirection { get; set; }

    public static SkyMaterial Day() => new()
    {
        Name = "day",
        Zenith = Colour.FromBytes(58, 112, 196),
        Horizon = Colour.FromBytes(182, 212, 236),
        Ground = Colour.FromBytes(150, 166, 174),
        BodyColour = Colour.FromBytes(255, 246, 220),
        BodySize = 2.2f,
        Glow = 0.6f,
    };

    public static SkyMaterial Night() => new()
    {
        Name = "night",
        Zenith = Colour.FromBytes(4, 7, 20),
        Horizon = Colour.FromBytes(24, 34, 62),
        Ground = Colour.FromBytes(10, 12, 16),
        BodyColour = Colour.FromBytes(222, 228, 240),
        BodySize = 1.8f,
        Glow = 0.25f,
        Stars = 1f,
        CloudCover = 0.3f,
        Haze = 0.3f,
    };
}
