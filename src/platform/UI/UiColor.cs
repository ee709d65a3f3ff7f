using System.Globalization;

namespace HitchHaul.Platform.UI;

/// <summary>An 8-bit RGBA colour of a widget.</summary>
public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly UiColor White = new(255, 255, 255);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the # is optional).</summary>
    public static UiColor FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length is not (6 or 8)) throw new FormatException($"not a colour: \"{hex}\"");
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new UiColor(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public UiColor WithAlpha(byte a) => this with { A = a };

    /// <summary>Component-wise product, as a tint applies to a colour.</summary>
    public static UiColor operator *(UiColor a, UiColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public UiColor ScaleAlpha(float f) => this with { A = (byte)Math.Clamp(MathF.Round(A * f), 0, 255) };

    /// <summary>Moves the colour toward its own grey by <paramref name="amount"/> (0..1).</summary>
    public UiColor Desaturate(float amount)
    {
        float grey = 0.299f * R + 0.587f * G + 0.114f * B;
        byte M(byte c) => (byte)Math.Clamp(MathF.Round(c + (grey - c) * amount), 0, 255);
        return new UiColor(M(R), M(G), M(B), A);
    }
}
