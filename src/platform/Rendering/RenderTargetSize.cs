namespace HitchHaul.Platform.Rendering;

/// <summary>Pixel size of a texture a camera draws into.</summary>
public readonly record struct RenderTargetSize(int Width, int Height);
