namespace HitchHaul.Platform.Graphics;

public enum Antialiasing
{
    None,

    /// <summary>An edge-smoothing pass on the final image.</summary>
    Fxaa,

    /// <summary>Draws at twice the resolution and filters down.</summary>
    Supersample,
}
