using HitchHaul.Platform.UI;

namespace HitchHaul.Platform.Tests.UI;

public class FontMipmapTests
{
    [Theory]
    // Grey-alpha pixels of the level above (rows top first), its size, and the expected level below.
    [InlineData(new byte[] { 255, 0, 255, 255, 255, 1, 255, 2 }, 2, 2, new byte[] { 255, 65 })]
    [InlineData(new byte[] { 255, 10, 255, 20, 255, 30, 255, 41 }, 4, 1, new byte[] { 255, 15, 255, 36 })]
    [InlineData(new byte[] { 0, 1, 0, 2, 0, 3, 0, 4 }, 1, 4, new byte[] { 0, 2, 0, 4 })]
    public void Each_texel_is_the_rounded_mean_of_its_block(byte[] src, int w, int h, byte[] expected)
    {
        int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
        var dst = new byte[dw * dh * 2];
        FontAtlas.HalveGreyAlpha(src, w, h, dst, dw, dh);
        Assert.Equal(expected, dst);
    }

    [Fact]
    public void Blocks_do_not_bleed_into_their_neighbours()
    {
        // 4x2: left block all coverage, right block none.
        var src = new byte[] { 255, 255, 255, 255, 255, 0, 255, 0, 255, 255, 255, 255, 255, 0, 255, 0 };
        var dst = new byte[4];
        FontAtlas.HalveGreyAlpha(src, 4, 2, dst, 2, 1);
        Assert.Equal(new byte[] { 255, 255, 255, 0 }, dst);
    }
}
