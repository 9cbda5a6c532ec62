/*
 * Checks the uncompressed pixel formats of Texture2D and the limits on what it accepts. Colours
 * are tested in both directions, from raw bytes through GetPixel and from SetPixels32 into the
 * format. The remaining tests cover data length, mipmap chains, unknown format codes and sizes.
 * They work on the CPU copy alone and never call Apply.
 */
using Formats.Textures;
using Engine.Assets.Textures;
using Engine.Graphics;

namespace Engine.Tests.Assets.Textures;

public class PlainFormatTests
{
    /// <summary>
    /// Sixteen-bit pixels are stored low byte first: 10 84 is 0x8410, with fields 16, 32 and 16.
    /// Repeating the top bits widens these to 132, 130 and 132. Four-bit channels are multiplied by
    /// 17, so RGBA4444 0x1248 gives 17, 34, 68, 136. The 32-bit names list their channels in byte
    /// order.
    /// </summary>
    public static TheoryData<TextureFormat, byte[], Color32> KnownPixels => new()
    {
        { TextureFormat.RGB565, new byte[] { 0x00, 0xF8 }, new Color32(255, 0, 0) },
        { TextureFormat.RGB565, new byte[] { 0xE0, 0x07 }, new Color32(0, 255, 0) },
        { TextureFormat.RGB565, new byte[] { 0x1F, 0x00 }, new Color32(0, 0, 255) },
        { TextureFormat.RGB565, new byte[] { 0x10, 0x84 }, new Color32(132, 130, 132) },
        { TextureFormat.RGBA4444, new byte[] { 0x0F, 0xF0 }, new Color32(255, 0, 0, 255) },
        { TextureFormat.RGBA4444, new byte[] { 0xF0, 0x00 }, new Color32(0, 0, 255, 0) },
        { TextureFormat.RGBA4444, new byte[] { 0x48, 0x12 }, new Color32(17, 34, 68, 136) },
        { TextureFormat.ARGB4444, new byte[] { 0x00, 0x8F }, new Color32(255, 0, 0, 136) },
        { TextureFormat.RGB24, new byte[] { 10, 20, 30 }, new Color32(10, 20, 30) },
        { TextureFormat.RGBA32, new byte[] { 10, 20, 30, 40 }, new Color32(10, 20, 30, 40) },
        { TextureFormat.ARGB32, new byte[] { 40, 10, 20, 30 }, new Color32(10, 20, 30, 40) },
        { TextureFormat.BGRA32, new byte[] { 30, 20, 10, 40 }, new Color32(10, 20, 30, 40) },
        { TextureFormat.Alpha8, new byte[] { 99 }, new Color32(255, 255, 255, 99) },
        { TextureFormat.R8, new byte[] { 99 }, new Color32(99, 0, 0) },
    };

    [Theory, MemberData(nameof(KnownPixels))]
    public void Raw_bytes_read_back_as_the_expected_colour(TextureFormat format, byte[] pixel, Color32 expected)
    {
        // At 1 x 1 without mipmaps, the expected data length is exactly one pixel.
        var texture = new Texture2D(1, 1, format, false);
        texture.LoadRawTextureData(pixel);
        Assert.Equal(expected, texture.GetPixel(0, 0));
        // The raw bytes must come back unchanged, so loading may not convert them to another
        // layout.
        Assert.Equal(pixel, texture.GetRawTextureData());
        texture.Destroy();
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.RGB565)]
    [InlineData(TextureFormat.RGBA4444)]
    public void Pixels_are_written_in_the_format_and_rows_run_from_the_bottom(TextureFormat format)
    {
        var texture = new Texture2D(2, 2, format, false);
        // Channels of only 0 and 255 survive the narrow formats without rounding, so one exact
        // comparison serves the four of them.
        var bottomLeft = new Color32(255, 0, 0);
        var topRight = new Color32(0, 0, 255);
        // The array runs along the bottom row first: index 1 is (1, 0) and index 2 is (0, 1). The
        // white check at (0, 1) would fail if rows and columns were swapped.
        texture.SetPixels32(new[] { bottomLeft, Color32.Black, Color32.White, topRight });
        Assert.Equal(bottomLeft, texture.GetPixel(0, 0));
        Assert.Equal(topRight, texture.GetPixel(1, 1));
        Assert.Equal(Color32.White, texture.GetPixel(0, 1));
        texture.Destroy();
    }

    [Fact]
    public void Data_of_the_wrong_length_is_refused_and_the_pixels_stay()
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGB24, false);
        texture.LoadRawTextureData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 });
        // 2 x 2 pixels of 3 bytes need 12. The length has to be checked before anything is
        // written, or the zeros would replace the first pixel.
        var error = Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[11]));
        Assert.Contains("12 bytes expected", error.Message);
        Assert.Equal(new Color32(1, 2, 3), texture.GetPixel(0, 0));
        texture.Destroy();
    }

    [Fact]
    public void A_mipmapped_texture_takes_level_zero_or_the_whole_chain()
    {
        var texture = new Texture2D(4, 2, TextureFormat.RGBA32, true);
        Assert.Equal(3, texture.mipmapCount);
        // The levels are 4 x 2, 2 x 1 and 1 x 1, and a side stops halving at 1. That is 11 pixels,
        // or 44 bytes.
        Assert.Equal((8 + 2 + 1) * 4, texture.memorySize);
        texture.LoadRawTextureData(new byte[8 * 4]);
        texture.LoadRawTextureData(new byte[11 * 4]);
        // 40 bytes is neither level zero (32) nor the whole chain (44), so a partly filled chain
        // is refused.
        Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[10 * 4]));
        texture.Destroy();
    }

    [Theory]
    [InlineData(10)]   // a desktop block format the packs do not carry
    [InlineData(0)]
    [InlineData(999)]
    public void An_unknown_format_code_is_refused(int code)
    {
        // The constructor itself must throw, and the message carries the numeric code so that a
        // bad asset can be traced.
        var error = Assert.Throws<NotSupportedException>(() => new Texture2D(4, 4, (TextureFormat)code));
        Assert.Contains($"format {code}", error.Message);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    [InlineData(Texture2D.MaxSize + 1, 4)]
    public void A_size_outside_the_limits_is_refused(int width, int height) =>
        Assert.Throws<ArgumentException>(() => new Texture2D(width, height));
}
