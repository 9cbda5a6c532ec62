/*
 * Checks what a texture costs and what is left of it after Destroy. Sizes are measured as
 * differences from the counter's value at the start of the test, since earlier tests may have left
 * textures behind. The collection defined at the end keeps tests that allocate textures elsewhere
 * from moving that counter meanwhile.
 */
using Formats.Textures;
using Engine.Assets.Textures;

namespace Engine.Tests.Assets.Textures;

/// <summary>The memory counter is process-wide, so these run alone.</summary>
[Collection(TextureMemoryCollection.Name)]
public class TextureLifetimeTests
{
    [Fact]
    public void Memory_in_use_grows_with_each_texture_and_destroy_releases_it_at_once()
    {
        var before = Texture2D.totalTextureMemory;
        var a = new Texture2D(256, 256, TextureFormat.RGB565, false);
        var b = new Texture2D(64, 64, TextureFormat.ETC2_RGBA8, false);
        // RGB565 takes 2 bytes a pixel, 131072 in all. The 64 x 64 ETC2_RGBA8 texture is 16 x 16
        // blocks of 16 bytes, or 4096.
        Assert.Equal(before + 256 * 256 * 2 + 16 * 16 * 16, Texture2D.totalTextureMemory);

        a.Destroy();
        // The second call must do nothing, or the counter would drop by 131072 twice.
        a.Destroy();
        Assert.Equal(before + 16 * 16 * 16, Texture2D.totalTextureMemory);
        b.Destroy();
        Assert.Equal(before, Texture2D.totalTextureMemory);
    }

    [Fact]
    public void A_destroyed_texture_refuses_use_with_a_clear_error()
    {
        var texture = new Texture2D(2, 2) { name = "icon01" };
        texture.Destroy();
        Assert.True(texture.isDestroyed);
        Assert.False(texture.isReadable);
        var error = Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
        Assert.Contains("icon01", error.Message);
        Assert.Throws<InvalidOperationException>(() => texture.LoadRawTextureData(new byte[16]));
    }

    [Fact]
    public void Without_a_gpu_apply_keeps_the_cpu_copy_even_when_asked_to_drop_it()
    {
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, false);
        texture.LoadRawTextureData(new byte[] { 1, 2, 3, 4 });
        // With no upload the CPU copy is the only one, so dropping it would lose the pixels.
        texture.Apply(false, makeNoLongerReadable: true);
        Assert.False(texture.isUploaded);
        Assert.True(texture.isReadable);
        Assert.Equal(1, texture.GetPixel(0, 0).r);
        texture.Destroy();
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TextureMemoryCollection
{
    public const string Name = "Texture memory counter";
}
