using HitchHaul.Platform.Rendering;
using Raylib_cs;

namespace HitchHaul.Platform.UI;

/// <summary>
/// Makes a one-channel texture sample as white with the channel as alpha, so a glyph atlas needs one
/// byte a texel instead of grey-and-alpha's two. Raylib has no such format; the texture's swizzle is
/// set with the GL library's own entry point. Where that library cannot be found, Available is false.
/// </summary>
internal static unsafe class CoverageSwizzle
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri =
        (delegate* unmanaged<int, int, int, void>)GlLibrary.Find("glTexParameteri");

    public static bool Available => TexParameteri != null;

    /// <summary>Sets the swizzle of a texture uploaded as grayscale; needs the window's context current.</summary>
    public static void Apply(uint texture)
    {
        if (TexParameteri == null) return;
        Rlgl.EnableTexture(texture);
        TexParameteri(Texture2D, SwizzleR, One);
        TexParameteri(Texture2D, SwizzleG, One);
        TexParameteri(Texture2D, SwizzleB, One);
        TexParameteri(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
    }
}
