using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace HitchHaul.Platform.UI;

/// <summary>One font rasterised at one pixel size, with its glyph metrics copied out for layout.</summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private readonly Dictionary<int, int> _index = new();
    private readonly bool _owned;

    private FontAtlas(Font font, bool owned)
    {
        Font = font;
        _owned = owned;
        int n = font.GlyphCount;
        Recs = new Rectangle[n];
        Glyphs = new GlyphInfo[n];
        for (int i = 0; i < n; i++)
        {
            Recs[i] = font.Recs[i];
            Glyphs[i] = font.Glyphs[i];
            _index.TryAdd(Glyphs[i].Value, i);
        }
        _index.TryGetValue('?', out Fallback);
    }

    public Font Font { get; }
    public int BaseSize => Font.BaseSize;
    public int Padding => Font.GlyphPadding;
    public Rectangle[] Recs { get; }
    public GlyphInfo[] Glyphs { get; }
    public readonly int Fallback;

    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : Fallback;

    /// <summary>Advance of a glyph at font size <paramref name="size"/>.</summary>
    public float Advance(int index, float size)
    {
        float scale = size / BaseSize;
        var g = Glyphs[index];
        return (g.AdvanceX != 0 ? g.AdvanceX : Recs[index].Width) * scale;
    }

    // Space around each glyph in the atlas, so filtering at small sizes does not bleed neighbours in.
    private const int GlyphPadding = 4;

    public static FontAtlas? Load(string? path, int pixelSize, int[] codepoints) => Upload(Rasterise(path, pixelSize, codepoints));

    private static readonly int[] Printable = Enumerable.Range(32, 95).ToArray();

    /// <summary>
    /// The font of an overlay drawn straight with Raylib's text calls, for the run: the printable
    /// ASCII set at one size, in an atlas made as the UI's are (coverage only, no empty rows, with its
    /// mipmaps); Raylib's own font when the file cannot be used.
    /// </summary>
    public static Font Overlay(string? path, int pixelSize = 64) => Load(path, pixelSize, Printable)?.Font ?? Raylib.GetFontDefault();

    /// <summary>A font rasterised into its atlas and mipmap chain in memory, not yet on the device.</summary>
    internal sealed class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count, PixelSize;
        public RlImage Chain;
        public bool CoverageOnly;

        public void Free()
        {
            if (Glyphs != null) Raylib.MemFree(Glyphs);
            if (Recs != null) Raylib.MemFree(Recs);
            if (Chain.Data != null) Raylib.MemFree(Chain.Data);
            Glyphs = null;
            Recs = null;
            Chain.Data = null;
        }
    }

    /// <summary>
    /// The part of loading that needs no device (reading the file, rasterising the glyphs, packing
    /// the atlas, its mipmaps), so it can run on a worker; null when the file cannot be used.
    /// </summary>
    public static Rasterised? Rasterise(string? path, int pixelSize, int[] codepoints)
    {
        if (path == null) return null;
        int size = 0;
        byte* file = Raylib.LoadFileData(path, ref size);
        if (file == null) return null;
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(file, size, pixelSize, cps, codepoints.Length, FontType.Default);
        Raylib.UnloadFileData(file);
        if (glyphs == null) return null;

        int count = codepoints.Length;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, pixelSize, GlyphPadding, 0);
        // Only the atlas is drawn from; the per-glyph bitmaps would sit unused for the run.
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var made = new Rasterised { Glyphs = glyphs, Recs = recs, Count = count, PixelSize = pixelSize };
        if (atlas.Data != null)
        {
            // The packer fills rows from the top of a square it sizes generously; the rows below the
            // last glyph are empty, often half the square, and are left out of the texture.
            int used = 0;
            for (int i = 0; i < count; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + GlyphPadding);
            atlas.Height = Math.Clamp(used, 1, atlas.Height);
            made.Chain = WithMipmaps(atlas, out made.CoverageOnly);
        }
        return made;
    }

    /// <summary>Puts a rasterised font on the device; frees its memory whatever happens.</summary>
    public static FontAtlas? Upload(Rasterised? made)
    {
        if (made == null) return null;
        var font = new Font
        {
            BaseSize = made.PixelSize,
            GlyphCount = made.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = made.Glyphs,
            Recs = made.Recs,
        };
        if (made.Chain.Data != null)
        {
            font.Texture = Raylib.LoadTextureFromImage(made.Chain);
            if (made.CoverageOnly && font.Texture.Id != 0) CoverageSwizzle.Apply(font.Texture.Id);
            Raylib.MemFree(made.Chain.Data);
            made.Chain.Data = null;
        }
        // The font owns the glyphs and rectangles from here on.
        made.Glyphs = null;
        made.Recs = null;
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new FontAtlas(font, owned: true);
    }

    /// <summary>
    /// A grey-and-alpha atlas with its whole mipmap chain, each level the 2x2 average of the one
    /// above. Built here rather than by the driver: a software driver sets up its blitter for the
    /// first mipmap request, which costs more than the averaging itself on the start-up frame.
    /// An atlas that is white all over keeps only its coverage, one byte a texel, sampled as white
    /// with that coverage as alpha; otherwise the chain grows the atlas's own buffer. Takes the atlas's memory.
    /// </summary>
    private static RlImage WithMipmaps(RlImage atlas, out bool coverageOnly)
    {
        coverageOnly = false;
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) return atlas;
        int w = atlas.Width, h = atlas.Height;
        int levels = 1;
        for (int m = Math.Max(w, h); m > 1; m >>= 1) levels++;
        bool onlyCoverage = CoverageSwizzle.Available && AllWhite(new ReadOnlySpan<byte>(atlas.Data, w * h * 2));
        int channels = onlyCoverage ? 1 : 2;
        long total = 0;
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += (long)lw * lh * channels;

        byte* chain;
        if (onlyCoverage)
        {
            chain = (byte*)Raylib.MemAlloc((uint)total);
            if (chain == null) return atlas;
            var ga = new ReadOnlySpan<byte>(atlas.Data, w * h * 2);
            for (int i = 0; i < w * h; i++) chain[i] = ga[i * 2 + 1];
            Raylib.UnloadImage(atlas);
        }
        else
        {
            chain = (byte*)Raylib.MemRealloc(atlas.Data, (uint)total);
            if (chain == null) return atlas;
        }

        var levelsSpan = new Span<byte>(chain, (int)total);
        int srcOffset = 0, srcW = w, srcH = h;
        int dstOffset = w * h * channels;
        for (int level = 1; level < levels; level++)
        {
            int dstW = Math.Max(1, srcW / 2), dstH = Math.Max(1, srcH / 2);
            Halve(levelsSpan.Slice(srcOffset, srcW * srcH * channels), srcW, srcH,
                levelsSpan.Slice(dstOffset, dstW * dstH * channels), dstW, dstH, channels);
            srcOffset = dstOffset;
            dstOffset += dstW * dstH * channels;
            srcW = dstW;
            srcH = dstH;
        }
        coverageOnly = onlyCoverage;
        return new RlImage
        {
            Data = chain,
            Width = w,
            Height = h,
            Mipmaps = levels,
            Format = onlyCoverage ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
        };
    }

    private static bool AllWhite(ReadOnlySpan<byte> greyAlpha)
    {
        for (int i = 0; i < greyAlpha.Length; i += 2)
            if (greyAlpha[i] != 255) return false;
        return true;
    }

    /// <summary>One mipmap step: each texel the rounded mean, channel by channel, of the 2x2 (or 2x1 at an edge of one) block above it.</summary>
    internal static void Halve(ReadOnlySpan<byte> src, int srcW, int srcH, Span<byte> dst, int dstW, int dstH, int channels)
    {
        int stepX = srcW > 1 ? channels : 0, stepY = srcH > 1 ? 1 : 0;
        int srcRow = srcW * channels;
        for (int y = 0; y < dstH; y++)
        {
            int r0 = (y * 2) * srcRow, r1 = (y * 2 + stepY) * srcRow;
            int d = y * dstW * channels;
            for (int x = 0; x < dstW; x++)
            {
                int c0 = x * 2 * channels, c1 = c0 + stepX;
                for (int k = 0; k < channels; k++)
                    dst[d++] = (byte)((src[r0 + c0 + k] + src[r0 + c1 + k] + src[r1 + c0 + k] + src[r1 + c1 + k] + 2) >> 2);
            }
        }
    }

    public static FontAtlas BuiltIn() => new(Raylib.GetFontDefault(), owned: false);

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
