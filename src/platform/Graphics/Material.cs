namespace HitchHaul.Platform.Graphics;

/// <summary>
/// Surface look: a tint multiplied with the vertex colours, an optional glow added after lighting,
/// and an unlit flag for things that carry their own light (lamps, signs, the route line).
/// </summary>
public sealed class Material
{
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Added after lighting and fog attenuation; black is no glow.</summary>
    public Colour Emissive { get; set; } = Colour.Black;

    public bool Unlit { get; set; }

    /// <summary>Fog does not apply to it (map markers, sky-like props).</summary>
    public bool IgnoreFog { get; set; }

    /// <summary>Procedural detail painted over the colours (asphalt, grass, water, windows...).</summary>
    public SurfaceKind Surface { get; set; }

    /// <summary>Numbers a surface reads: for asphalt the street grid's spacing, offset and half width.</summary>
    public System.Numerics.Vector4 SurfaceParams { get; set; }

    public static Material Lit(Colour colour) => new() { Colour = colour };
    public static Material Glow(Colour colour) => new() { Colour = colour, Unlit = true };
    public static Material Of(SurfaceKind surface) => new() { Surface = surface };
}
