/*
 * Checks how the texture pool hands out, takes back and counts textures. Get moves a texture into
 * usingTextures, Recycle moves it to poolTextures, and limit keeps a running memory estimate in
 * megabytes that max caps. These members are static, so the tests reset them on both sides of each
 * run.
 */
using Formats.Textures;
using Engine.Assets.Textures;
using Engine.Logging;
using Shell.Images;
using Shell.Tests.Roles;

namespace Shell.Tests.Images;

[Collection(RoleStatics.Name)]
public sealed class TexturePoolTests : IDisposable
{
    public TexturePoolTests() => Reset();

    public void Dispose() => Reset();

    private static void Reset()
    {
        // Textures are destroyed before the lists are cleared, since the lists are what this
        // method reaches them through.
        foreach (var t in TexturePool.poolTextures.Concat(TexturePool.usingTextures)) t.Destroy();
        TexturePool.poolTextures.Clear();
        TexturePool.usingTextures.Clear();
        TexturePool.limit = 0;
        TexturePool.max = 150;
    }

    [Fact]
    public void A_matching_texture_comes_back_itself_and_is_counted_again()
    {
        using var log = Log.Capture();
        var t = TexturePool.Get(null, 256, 256, TextureFormat.RGB565);
        Assert.Contains("Get New Texture !! 256 * 256 RGB565", log.Texts);
        // 256 x 256 pixels at two bytes each are 131072 bytes, an eighth of a megabyte.
        Assert.Equal(0.125f, TexturePool.limit);
        // A new atlas texture: exact size and format, one level, point filtered.
        Assert.Equal((256, 256, TextureFormat.RGB565, 1, FilterMode.Point), (t.width, t.height, t.format, t.mipmapCount, t.filterMode));

        Assert.Same(t, TexturePool.Get(t, 256, 256, TextureFormat.RGB565));
        // Handing back the same texture adds its size again, so limit reads 0.25 with one texture
        // in use: it counts requests, not distinct textures.
        Assert.Equal(0.25f, TexturePool.limit);
        Assert.Single(log.Texts, l => l.StartsWith("Get New Texture", StringComparison.Ordinal));
        Assert.Contains(t, TexturePool.usingTextures);
    }

    [Fact]
    public void A_texture_of_another_size_is_pooled_and_reused_by_the_next_match()
    {
        var t = TexturePool.Get(null, 256, 256, TextureFormat.RGB565);
        // The texture passed in does not fit the new width, so Get moves it to the pool and makes
        // another.
        var other = TexturePool.Get(t, 512, 256, TextureFormat.RGB565);
        Assert.NotSame(t, other);
        Assert.Contains(t, TexturePool.poolTextures);
        Assert.DoesNotContain(t, TexturePool.usingTextures);

        using var log = Log.Capture();
        Assert.Same(t, TexturePool.Get(null, 256, 256, TextureFormat.RGB565));
        Assert.Empty(TexturePool.poolTextures);
        Assert.DoesNotContain(log.Texts, l => l.StartsWith("Get New Texture", StringComparison.Ordinal));
        // The format has to match too.
        Assert.NotSame(t, TexturePool.Get(null, 256, 256, TextureFormat.RGBA4444));
    }

    [Theory]
    [InlineData(TextureFormat.RGBA4444, 1f)]
    [InlineData(TextureFormat.RGB565, 2f)]
    [InlineData(TextureFormat.RGB24, 0.125f)]
    [InlineData(TextureFormat.RGBA32, 0.125f)]
    public void Memory_estimate_per_format(TextureFormat format, float megabytes)
    {
        // At 1024 x 1024, or 1048576 pixels, the result in megabytes equals the bytes counted per
        // pixel: 2 for RGB565, 1 for RGBA4444.
        TexturePool.CalMemoryAllocated(1024, 1024, format, true);
        Assert.Equal(megabytes, TexturePool.limit);
    }

    [Fact]
    public void Recycling_a_stranger_subtracts_down_to_zero_and_pools_it()
    {
        var stranger = new Texture2D(1024, 1024, TextureFormat.RGB565, mipChain: false);
        // Only 0.125 has been counted, while the stranger takes off 2; the result stops at 0
        // instead of going to -1.875.
        TexturePool.CalMemoryAllocated(256, 256, TextureFormat.RGB565, true);
        TexturePool.Recycle(stranger);
        Assert.Equal(0, TexturePool.limit);
        Assert.Contains(stranger, TexturePool.poolTextures);
        // Recycling null must simply not throw.
        TexturePool.Recycle(null);
    }

    [Fact]
    public void The_estimate_never_passes_max_and_max_refuses_nothing()
    {
        TexturePool.SetMaxTextureSize(3);
        // Five textures of 2 megabytes would add up to 10, but the counter stops at 3. All five
        // are still handed out, so max bounds the estimate and not the allocations.
        for (var i = 0; i < 5; i++) TexturePool.Get(null, 1024, 1024, TextureFormat.RGB565);
        Assert.Equal(3, TexturePool.limit);
        Assert.Equal(5, TexturePool.usingTextures.Count);
    }

    [Fact]
    public void Clear_destroys_pooled_textures_only_and_ShowTextures_reports_the_counters()
    {
        var kept = TexturePool.Get(null, 64, 64, TextureFormat.RGB565);
        var pooled = TexturePool.Get(null, 32, 32, TextureFormat.RGB565);
        TexturePool.Recycle(pooled);
        // The value is read after Recycle, so the later comparison isolates Clear, which must
        // leave the counter alone.
        var limit = TexturePool.limit;
        TexturePool.Clear();
        Assert.True(pooled.isDestroyed);
        Assert.False(kept.isDestroyed);
        Assert.Empty(TexturePool.poolTextures);
        Assert.Equal(limit, TexturePool.limit);

        // The capture starts only now, so the single line found must come from ShowTextures, which
        // reports at error level.
        using var log = Log.Capture();
        TexturePool.ShowTextures();
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("using : 1 limit : " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " mb", line.Text);
    }
}
