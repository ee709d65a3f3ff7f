using HitchHaul.Platform.Graphics;

namespace HitchHaul.Game.Content;

/// <summary>
/// The game's icon, drawn in code: a truck and its trailer in profile on an orange tile with a
/// road under them. The desktop entry ships it (packaging/hitch-and-haul.png).
/// </summary>
public static class GameIcon
{
    public const int Size = 256;

    private static readonly Colour Tile = Colour.FromBytes(242, 163, 58);
    private static readonly Colour TileDark = Colour.FromBytes(196, 112, 30);
    private static readonly Colour Road = Colour.FromBytes(40, 46, 56);
    private static readonly Colour Stripe = Colour.FromBytes(244, 241, 234);
    private static readonly Colour Cab = Colour.FromBytes(200, 48, 40);
    private static readonly Colour Glass = Colour.FromBytes(150, 200, 236);
    private static readonly Colour Box = Colour.FromBytes(244, 241, 234);
    private static readonly Colour Tyre = Colour.FromBytes(24, 26, 30);
    private static readonly Colour Hub = Colour.FromBytes(170, 176, 186);
    private static readonly float[] WheelCentres = [64f, 102f, 196f];

    /// <summary>RGBA pixels, rows top to bottom, of a square icon <paramref name="size"/> pixels wide.</summary>
    public static byte[] Pixels(int size = Size)
    {
        var px = new byte[size * size * 4];
        float s = size / 256f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Sample at the pixel's centre in the 256-unit design space.
                float u = (x + 0.5f) / s, v = (y + 0.5f) / s;
                var (c, a) = Shade(u, v);
                int i = (y * size + x) * 4;
                px[i] = c.R8;
                px[i + 1] = c.G8;
                px[i + 2] = c.B8;
                px[i + 3] = (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255);
            }
        }
        return px;
    }

    public static byte[] Png(int size = Size) => PngEncoder.Encode(size, size, Pixels(size));

    private static (Colour colour, float alpha) Shade(float u, float v)
    {
        // A rounded tile; outside it the icon is clear, with a one-unit soft edge.
        float edge = RoundedBox(u, v, 8, 8, 248, 248, 44);
        if (edge <= -1) return (Tile, 0);
        float alpha = Math.Clamp(edge + 0.5f, 0, 1);

        Colour c = v > 150 ? Lerp(Tile, TileDark, (v - 150) / 98f) : Tile;
        if (v >= 196 && v < 232) c = Road;
        if (v >= 212 && v < 217 && ((int)u / 22) % 2 == 0) c = Stripe;

        // Trailer box, then the cab in front of it, then the wheels over both.
        if (RoundedBox(u, v, 30, 86, 156, 170, 8) > 0) c = Box;
        if (RoundedBox(u, v, 36, 160, 150, 176, 2) > 0) c = Road;
        if (RoundedBox(u, v, 160, 104, 226, 178, 12) > 0) c = Cab;
        if (RoundedBox(u, v, 190, 114, 218, 142, 6) > 0) c = Glass;
        foreach (float cx in WheelCentres)
        {
            float d = MathF.Sqrt((u - cx) * (u - cx) + (v - 184) * (v - 184));
            if (d < 20) c = d < 8 ? Hub : Tyre;
        }
        return (c, alpha);
    }

    /// <summary>Signed distance inside a rounded rectangle, positive inside, in design units.</summary>
    private static float RoundedBox(float u, float v, float x0, float y0, float x1, float y1, float r)
    {
        float cx = Math.Clamp(u, x0 + r, x1 - r), cy = Math.Clamp(v, y0 + r, y1 - r);
        float dx = u - cx, dy = v - cy;
        return r - MathF.Sqrt(dx * dx + dy * dy);
    }

    private static Colour Lerp(Colour a, Colour b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Colour(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1);
    }
}
