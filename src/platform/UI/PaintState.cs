namespace HitchHaul.Platform.UI;

/// <summary>How a button or slider state changes the look of what is drawn for it.</summary>
internal readonly record struct PaintState(float Alpha, float Lighten, float Darken, float Desaturate)
{
    public static readonly PaintState Normal = new(1f, 0f, 0f, 0f);

    public UiColor Apply(UiColor c)
    {
        if (Desaturate > 0f) c = c.Desaturate(Desaturate);
        if (Lighten > 0f)
            c = new UiColor(Mix(c.R, 255, Lighten), Mix(c.G, 255, Lighten), Mix(c.B, 255, Lighten), c.A);
        if (Darken > 0f)
            c = new UiColor(Mix(c.R, 0, Darken), Mix(c.G, 0, Darken), Mix(c.B, 0, Darken), c.A);
        return Alpha < 1f ? c.ScaleAlpha(Alpha) : c;
    }

    private static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0, 255);
}
