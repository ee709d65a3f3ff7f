/*
 * Pins the quality table level by level, checks that no level asks for less than the one below it,
 * and checks how render settings pick from that table. The table tests read QualityLevel directly;
 * the settings tests go through RenderSettings.For on a fresh Runtime, so no state passes between
 * them.
 */
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;

namespace HitchHaul.Platform.Tests.Graphics;

public sealed class QualityLevelTests
{
    [Theory]
    [InlineData(0, 0.6f, 0, Antialiasing.None)]
    [InlineData(1, 0.7f, 1024, Antialiasing.None)]
    [InlineData(2, 0.8f, 1024, Antialiasing.None)]
    [InlineData(3, 0.9f, 2048, Antialiasing.Fxaa)]
    [InlineData(4, 1.0f, 2048, Antialiasing.Fxaa)]
    [InlineData(5, 1.0f, 4096, Antialiasing.Supersample)]
    public void TableValues(int index, float scale, int shadowMap, Antialiasing aa)
    {
        var q = QualityLevel.Get(index);
        Assert.Equal(index, q.Index);
        Assert.Equal(scale, q.RenderScale);
        Assert.Equal(shadowMap, q.ShadowMapSize);
        Assert.Equal(shadowMap > 0, q.Shadows);
        Assert.Equal(aa, q.Antialiasing);
    }

    [Fact]
    public void EachLevelCostsAtLeastAsMuchAsTheOneBelow()
    {
        for (int i = 1; i < QualityLevel.Count; i++)
        {
            var lo = QualityLevel.Get(i - 1);
            var hi = QualityLevel.Get(i);
            // Giving the copy the lower level's index and name leaves only the costs to compare,
            // so two levels that differ in label alone fail here.
            Assert.NotEqual(lo, hi with { Index = lo.Index, Name = lo.Name });
            // Ties are allowed: levels 1 and 2 share a 1024 shadow map, and 4 and 5 share a render
            // scale of 1.
            Assert.True(hi.RenderScale >= lo.RenderScale && hi.ShadowMapSize >= lo.ShadowMapSize
                        && hi.DrawDistanceFactor >= lo.DrawDistanceFactor && hi.ShadowDistance >= lo.ShadowDistance);
        }
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 5)]
    public void SettingsClampTheLevel(int asked, int kept)
    {
        var s = RenderSettings.For(new Runtime(new Log()));
        s.QualityLevel = asked;
        Assert.Equal(kept, s.QualityLevel);
        Assert.Equal(kept, s.Quality.Index);
    }

    [Fact]
    public void SettingsAreOnePerRun()
    {
        var rt = new Runtime(new Log());
        Assert.Same(RenderSettings.For(rt), RenderSettings.For(rt));
        Assert.Same(RenderSettings.For(rt), rt.Services.Get<RenderSettings>());
    }
}
