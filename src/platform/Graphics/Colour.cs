/*
 * Holds a colour as four floats and converts it to and from bytes, hex text and vectors. Hex and
 * byte input is divided by 255, and the byte properties and ToString go back through ToByte.
 * Arithmetic works on the floats without clamping them, so out-of-range values last until that
 * step.
 */
using System.Globalization;
using System.Numerics;

namespace HitchHaul.Platform.Graphics;

/// <summary>A linear RGBA colour with channels in 0..1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static Colour White => new(1, 1, 1);
    public static Colour Black => new(0, 0, 0);
    public static Colour Clear => new(0, 0, 0, 0);
    public static Colour Red => new(1, 0, 0);
    public static Colour Green => new(0, 1, 0);
    public static Colour Blue => new(0, 0, 1);
    public static Colour Cyan => new(0, 1, 1);
    public static Colour Yellow => new(1, 0.92f, 0.016f);
    public static Colour Grey => new(0.5f, 0.5f, 0.5f);

    public static Colour FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#rrggbb" or "#rrggbbaa".</summary>
    public static Colour FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"not a colour: {hex}");
        // Reads two digits at index i; the length check above keeps that in range. "#ff8000" gives
        // 255, 128, 0 and an alpha of 255.
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return FromBytes(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public static Colour Lerp(Colour a, Colour b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Scales brightness only: alpha stays as it was, and channels may pass 1.
    /// </summary>
    public static Colour operator *(Colour c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public Colour WithAlpha(float a) => new(R, G, B, a);

    public Vector4 ToVector4() => new(R, G, B, A);
    public Vector3 ToVector3() => new(R, G, B);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Rounds, then clamps: 0.5 becomes 127.5 and then 128, while 1.2 ends at 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"#{R8:x2}{G8:x2}{B8:x2}{A8:x2}");
}
