namespace HitchHaul.Platform.Graphics;

/// <summary>How a height-field tile is coloured: by height from low to high, blended to rock on slopes.</summary>
public sealed record TerrainPalette
{
    public Colour Low { get; init; } = Colour.FromBytes(86, 125, 58);
    public Colour High { get; init; } = Colour.FromBytes(158, 150, 96);
    public Colour Steep { get; init; } = Colour.FromBytes(112, 104, 96);

    /// <summary>Slope (1 - normal.Y) where rock starts to show, and where it is all rock.</summary>
    public float SteepStart { get; init; } = 0.12f;
    public float SteepEnd { get; init; } = 0.35f;

    public static TerrainPalette Grassland { get; } = new();

    public static TerrainPalette Desert { get; } = new()
    {
        Low = Colour.FromBytes(196, 166, 112),
        High = Colour.FromBytes(222, 196, 142),
        Steep = Colour.FromBytes(160, 112, 80),
    };
}
