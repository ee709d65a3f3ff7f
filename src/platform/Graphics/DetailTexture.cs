namespace HitchHaul.Platform.Graphics;

/// <summary>
/// The tileable noise the surfaces and clouds sample, made here rather than loaded: red is fine
/// grain, green broad patches, blue a cell pattern (stones, cracks), alpha white noise.
/// RGBA bytes, <see cref="Size"/> square, rows top-down.
/// </summary>
public static class DetailTexture
{
    public const int Size = 256;

    private static byte[]? _pixels;

    public static byte[] Pixels => _pixels ??= Make(1234);

    public static byte[] Make(int seed)
    {
        var px = new byte[Size * Size * 4];
        var rng = new Random(seed);
        // Lattices for value noise at several periods, each wrapping so the texture tiles.
        var lattice = new float[64 * 64];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)rng.NextDouble();
        const int cells = 16;
        var points = new (float x, float y)[cells * cells];
        for (int i = 0; i < points.Length; i++) points[i] = ((float)rng.NextDouble(), (float)rng.NextDouble());

        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = x / (float)Size, v = y / (float)Size;
                float fine = Fbm(lattice, u, v, 16, 4);
                float broad = Fbm(lattice, u + 0.31f, v + 0.17f, 4, 3);
                float cell = Worley(points, cells, u, v);
                int o = (y * Size + x) * 4;
                px[o] = ToByte(fine);
                px[o + 1] = ToByte(broad);
                px[o + 2] = ToByte(cell);
                px[o + 3] = (byte)rng.Next(256);
            }
        return px;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Sum of octaves of wrapped value noise, normalised to 0..1.</summary>
    private static float Fbm(float[] lattice, float u, float v, int period, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int k = 0; k < octaves; k++)
        {
            sum += amp * Value(lattice, u * period, v * period, period);
            norm += amp;
            amp *= 0.5f;
            period *= 2;
        }
        float n = sum / norm;
        // Stretch the middle-heavy sum back towards the full range.
        return Math.Clamp((n - 0.5f) * 1.8f + 0.5f, 0f, 1f);
    }

    private static float Value(float[] lattice, float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float L(int i, int j)
        {
            i = ((i % period) + period) % period;
            j = ((j % period) + period) % period;
            return lattice[(j % 64) * 64 + (i % 64)];
        }
        float a = L(x0, y0), b = L(x0 + 1, y0), c = L(x0, y0 + 1), d = L(x0 + 1, y0 + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Distance to the nearest of one random point per cell, wrapped, scaled to about 0..1.</summary>
    private static float Worley((float x, float y)[] points, int cells, float u, float v)
    {
        float gx = u * cells, gy = v * cells;
        int cx = (int)MathF.Floor(gx), cy = (int)MathF.Floor(gy);
        float best = 9f;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int px = cx + i, py = cy + j;
                var p = points[((py % cells + cells) % cells) * cells + ((px % cells + cells) % cells)];
                float dx = px + p.x - gx, dy = py + p.y - gy;
                best = MathF.Min(best, dx * dx + dy * dy);
            }
        return Math.Clamp(MathF.Sqrt(best) / 1.1f, 0f, 1f);
    }
}
