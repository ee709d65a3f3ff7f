namespace HitchHaul.Platform.Net;

/// <summary>
/// A decoded picture: 8-bit RGBA pixels, rows from top to bottom. Plain data so that it can be
/// made headless; the renderer uploads it on first use.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.LongLength != (long)width * height * 4)
            throw new ArgumentException("pixel data does not match width x height x 4", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, <see cref="Width"/> x <see cref="Height"/> x 4.</summary>
    public byte[] Pixels { get; }
}
