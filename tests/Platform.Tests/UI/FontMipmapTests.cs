using HitchHaul.Platform.UI;

namespace HitchHaul.Platform.Tests.UI;

public class FontMipmapTests
{
    [Theory]
    // Texels of the level above (rows top first), its size and channels, and the expected level below.
    [InlineData(new byte[] { 255, 0, 255, 255, 255, 1, 255, 2 }, 2, 2, 2, new byte[] { 255, 65 })]
    [InlineData(new byte[] { 255, 10, 255, 20, 255, 30, 255, 41 }, 4, 1, 2, new byte[] { 255, 15, 255, 36 })]
    [InlineData(new byte[] { 0, 1, 0, 2, 0, 3, 0, 4 }, 1, 4, 2, new byte[] { 0, 2, 0, 4 })]
    [InlineData(new byte[] { 0, 255, 1, 2, 9, 9, 9, 10 }, 4, 2, 1, new byte[] { 68, 6 })]
    [InlineData(new byte[] { 10, 20, 30, 41 }, 4, 1, 1, new byte[] { 15, 36 })]
    public void Each_texel_is_the_rounded_mean_of_its_block(byte[] src, int w, int h, int channels, byte[] expected)
    {
        int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
        var dst = new byte[dw * dh * channels];
        FontAtlas.Halve(src, w, h, dst, dw, dh, channels);
        Assert.Equal(expected, dst);
    }

    [Fact]
    public void Blocks_do_not_bleed_into_their_neighbours()
    {
        // 4x2: left block all coverage, right block none.
        var src = new byte[] { 255, 255, 255, 255, 255, 0, 255, 0, 255, 255, 255, 255, 255, 0, 255, 0 };
        var dst = new byte[4];
        FontAtlas.Halve(src, 4, 2, dst, 2, 1, 2);
        Assert.Equal(new byte[] { 255, 255, 255, 0 }, dst);
    }
}

public class FontAtlasChoiceTests
{
    [Theory]
    // Size on screen, atlas drawn from.
    [InlineData(2.5f, 12)]
    [InlineData(14.67f, 16)]
    [InlineData(17.33f, 20)]
    [InlineData(20f, 20)]
    [InlineData(20.006f, 20)]
    [InlineData(21.33f, 24)]
    [InlineData(32.016f, 32)]
    [InlineData(64.02f, 64)]
    [InlineData(66.5f, 64)]
    [InlineData(66.7f, 80)]
    [InlineData(400f, 256)]
    public void A_text_a_hair_over_an_atlas_is_drawn_from_it_and_a_larger_one_from_the_next(float pixels, int atlas)
    {
        Assert.Equal(atlas, UiPainter.AtlasSize(pixels));
    }
}

public class RoundedCornerTests
{
    [Theory]
    // Corner radius on screen in pixels, arc segments a corner.
    [InlineData(0.2f, 1)]
    [InlineData(6f, 3)]
    [InlineData(13f, 4)]
    [InlineData(30f, 7)]
    [InlineData(60f, 8)]
    [InlineData(400f, 8)]
    public void A_corner_has_the_segments_its_size_on_screen_needs(float radius, int segments)
    {
        int n = UiPainter.CornerSegments(radius);
        Assert.Equal(segments, n);
        // The outline's worst gap to the true arc, the sagitta of one segment, stays under a quarter pixel
        // wherever fewer than the most segments are drawn.
        float sagitta = radius * (1f - MathF.Cos(MathF.PI / 4f / n));
        if (n < 8) Assert.True(sagitta <= 0.25f, $"sagitta {sagitta} px at radius {radius}");
    }
}

public class FontAtlasRowsTests
{
    [Theory]
    [InlineData(20)]
    [InlineData(56)]
    [InlineData(80)]
    public unsafe void An_atlas_ends_at_its_last_row_of_glyphs(int pixelSize)
    {
        var path = UiFonts.FindRegular();
        if (path == null) return; // no font on this machine: nothing to rasterise
        var codepoints = Enumerable.Range(32, 95).ToArray();
        var made = FontAtlas.Rasterise(path, pixelSize, codepoints);
        Assert.NotNull(made);
        try
        {
            float bottom = 0;
            for (int i = 0; i < made.Count; i++) bottom = Math.Max(bottom, made.Recs[i].Y + made.Recs[i].Height);
            // Every glyph is inside the texture, and nothing but padding lies below the lowest one.
            Assert.True(made.Chain.Height >= bottom, $"{pixelSize} px: glyphs reach {bottom}, texture is {made.Chain.Height} high");
            Assert.True(made.Chain.Height <= bottom + 8, $"{pixelSize} px: {made.Chain.Height - bottom} empty rows below the glyphs");
            Assert.True(made.Chain.Height <= made.Chain.Width, $"{pixelSize} px: {made.Chain.Width}x{made.Chain.Height}");
        }
        finally
        {
            made.Free();
        }
    }
}
