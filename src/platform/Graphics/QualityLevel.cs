namespace HitchHaul.Platform.Graphics;

/// <summary>What one quality level costs and buys.</summary>
/// <param name="RenderScale">Fraction of the window resolution the world is drawn at.</param>
/// <param name="ShadowMapSize">Side of the shadow map in texels; 0 is no shadows.</param>
/// <param name="ShadowFilterRadius">PCF kernel radius in texels (0: one hard tap).</param>
/// <param name="ShadowDistance">How far from the camera shadows are cast.</param>
/// <param name="DrawDistanceFactor">Fraction of each camera's far clip that objects are drawn to.</param>
public readonly record struct QualityLevel(
    int Index,
    string Name,
    float RenderScale,
    int ShadowMapSize,
    int ShadowFilterRadius,
    float ShadowDistance,
    float DrawDistanceFactor,
    Antialiasing Antialiasing)
{
    public const int Count = 6;

    private static readonly QualityLevel[] Table =
    {
        new(0, "Fastest", 0.6f, 0, 0, 0f, 0.6f, Antialiasing.None),
        new(1, "Fast", 0.7f, 1024, 0, 60f, 0.7f, Antialiasing.None),
        new(2, "Simple", 0.8f, 1024, 1, 80f, 0.8f, Antialiasing.None),
        new(3, "Good", 0.9f, 2048, 1, 100f, 0.9f, Antialiasing.Fxaa),
        new(4, "Beautiful", 1.0f, 2048, 2, 120f, 1.0f, Antialiasing.Fxaa),
        new(5, "Fantastic", 1.0f, 4096, 2, 150f, 1.0f, Antialiasing.Supersample),
    };

    /// <summary>The level for an index, clamped into 0..5.</summary>
    public static QualityLevel Get(int index) => Table[Math.Clamp(index, 0, Count - 1)];

    public bool Shadows => ShadowMapSize > 0;
}
