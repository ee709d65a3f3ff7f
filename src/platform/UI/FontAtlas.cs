using Raylib_cs;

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

    public static FontAtlas? Load(string? path, int pixelSize, int[] codepoints)
    {
        if (path != null)
        {
            var f = Raylib.LoadFontEx(path, pixelSize, codepoints, codepoints.Length);
            if (f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                return new FontAtlas(f, owned: true);
            }
        }
        return null;
    }

    public static FontAtlas BuiltIn() => new(Raylib.GetFontDefault(), owned: false);

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
