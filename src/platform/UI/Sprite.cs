using System.Numerics;
using Raylib_cs;

namespace HitchHaul.Platform.UI;

/// <summary>
/// A picture for image widgets, kept as RGBA pixels in memory. It is uploaded to the graphics
/// device the first time it is drawn, so sprites can be made in headless runs too.
/// </summary>
public sealed class Sprite : IDisposable
{
    private Texture2D? _texture;

    private Sprite(int width, int height, byte[] rgba, Vector2 pivot)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
        Pivot = pivot;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Rows top first, four bytes a pixel.</summary>
    public byte[] Pixels { get; }

    /// <summary>Point of the picture (0..1) that counts as its centre.</summary>
    public Vector2 Pivot { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Copies the pixels; the caller may reuse its array.</summary>
    public static Sprite FromPixels(int w, int h, byte[] rgba, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "sprite size must be positive");
        if (rgba.Length < (long)w * h * 4) throw new ArgumentException($"expected {w * h * 4} bytes, got {rgba.Length}", nameof(rgba));
        var copy = new byte[w * h * 4];
        Array.Copy(rgba, copy, copy.Length);
        return new Sprite(w, h, copy, pivot ?? new Vector2(0.5f));
    }

    /// <summary>One colour all over (placeholders, tests).</summary>
    public static Sprite Solid(int w, int h, UiColor c)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = c.R;
            px[i + 1] = c.G;
            px[i + 2] = c.B;
            px[i + 3] = c.A;
        }
        return new Sprite(w, h, px, new Vector2(0.5f));
    }

    internal bool IsUploaded => _texture != null;

    internal unsafe Texture2D Texture()
    {
        if (_texture is Texture2D t) return t;
        fixed (byte* p = Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = Width,
                Height = Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _texture = t;
        return t;
    }

    /// <summary>Frees the device copy; drawing uploads it again unless the sprite is disposed.</summary>
    internal void Unload()
    {
        if (_texture is Texture2D t) Raylib.UnloadTexture(t);
        _texture = null;
    }

    /// <summary>Frees the device copy (call on the main loop).</summary>
    public void Dispose()
    {
        IsDisposed = true;
        Unload();
    }
}
