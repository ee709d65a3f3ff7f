namespace HitchHaul.Platform.Graphics;

/// <summary>
/// Which procedural surface the lit shader paints over a material's colours, in world space
/// (no texture coordinates needed). Values are the shader's own numbers.
/// </summary>
public enum SurfaceKind
{
    None = 0,
    Asphalt = 1,
    Pavement = 2,
    Kerb = 3,
    Grass = 4,
    Dirt = 5,
    /// <summary>Height-field ground: grass and dirt from the vertex colours, rock on steep slopes.</summary>
    Terrain = 6,
    Rock = 7,
    Water = 8,
    /// <summary>Window bands: a grid of panes; with an emissive colour some panes are lit.</summary>
    Windows = 9,
    Facade = 10,
}
