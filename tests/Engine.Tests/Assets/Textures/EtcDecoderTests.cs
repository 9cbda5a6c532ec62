/*
 * Checks how Texture2D decodes ETC1, ETC2 and EAC data by reading single pixels back from
 * hand-packed 4 x 4 blocks. Block and Index pack the bits, then Pixel loads them into a throwaway
 * texture and returns one colour. The tests need no graphics device, because they read through
 * GetPixel. Expected colours are exact, so a change in bit expansion, rounding or clamping fails
 * them.
 */
using Formats.Textures;
using Engine.Assets.Textures;
using Engine.Graphics;

namespace Engine.Tests.Assets.Textures;

/// <summary>Hand-built blocks, one per mode, with the colours worked out from the block layout.</summary>
public class EtcDecoderTests
{
    /// <summary>
    /// The indices word goes in highest byte first, so its bit 31 becomes the top bit of the fifth
    /// byte. The first four bytes hold the colours and control bits.
    /// </summary>
    private static byte[] Block(byte b0, byte b1, byte b2, byte b3, uint indices) =>
        new[] { b0, b1, b2, b3, (byte)(indices >> 24), (byte)(indices >> 16), (byte)(indices >> 8), (byte)indices };

    /// <summary>Pixel index bits for pixel (x, y): its high bit at 16 + x × 4 + y, its low bit at x × 4 + y.</summary>
    private static uint Index(int x, int y, int value) =>
        (uint)(((value >> 1) & 1) << (16 + x * 4 + y) | (value & 1) << (x * 4 + y));

    /// <summary>
    /// Block row 0 is texture row 0, so x and y here are the same x and y that Index takes.
    /// </summary>
    private static Color32 Pixel(TextureFormat format, byte[] block, int x, int y)
    {
        // A 4 x 4 texture without mipmaps holds exactly one block, so the array needs no padding.
        var texture = new Texture2D(4, 4, format, false);
        texture.LoadRawTextureData(block);
        var pixel = texture.GetPixel(x, y);
        texture.Destroy();
        return pixel;
    }

    [Theory]
    [InlineData(TextureFormat.ETC_RGB4)]
    [InlineData(TextureFormat.ETC2_RGB)]
    public void Individual_mode_uses_two_side_by_side_subblocks(TextureFormat format)
    {
        // colours (15, 8, 0) and (0, 0, 8) in four bits, tables 0 and 7, no flip
        var block = Block(0xF0, 0x80, 0x08, 0x1C, Index(3, 1, 3) | Index(0, 2, 2));
        // Four-bit channels widen by 17, so (15, 8, 0) becomes (255, 136, 0). Table 0 adds 2 for
        // index 0, and the red sum of 257 clamps to 255.
        Assert.Equal(new Color32(255, 138, 2), Pixel(format, block, 0, 0));
        Assert.Equal(new Color32(253, 134, 0), Pixel(format, block, 0, 2));
        // Column 2 belongs to the right subblock: (0, 0, 136) plus 47 from table 7. Index 3 at (3,
        // 1) subtracts 183, which clamps to black.
        Assert.Equal(new Color32(47, 47, 183), Pixel(format, block, 2, 0));
        Assert.Equal(new Color32(0, 0, 0), Pixel(format, block, 3, 1));
    }

    [Theory]
    [InlineData(TextureFormat.ETC_RGB4)]
    [InlineData(TextureFormat.ETC2_RGB)]
    public void Differential_mode_with_flip_stacks_the_subblocks(TextureFormat format)
    {
        // base (16, 0, 31) in five bits with deltas (+3, 0, -1); tables 1 and 0; flipped
        var block = Block(0x83, 0x00, 0xFF, 0x23, 0);
        // Five-bit 16 widens to 132 by repeating its top bits, and table 1 adds 5 to give 137.
        Assert.Equal(new Color32(137, 5, 255), Pixel(format, block, 3, 1));
        // Row 2 is in the lower subblock, whose base is 16 + 3 = 19 in red and 31 - 1 = 30 in
        // blue. These widen to 156 and 247, and table 0 adds 2.
        Assert.Equal(new Color32(158, 2, 249), Pixel(format, block, 0, 2));
    }

    [Fact]
    public void T_mode_paints_the_first_colour_and_three_around_the_second()
    {
        // Pixels 0 to 3 of the top row take indices 0 to 3. The mode is chosen by overflow: red
        // reads as 2 with delta -3, and -1 does not fit in five bits.
        var indices = Index(1, 0, 1) | Index(2, 0, 2) | Index(3, 0, 3);
        var block = Block(0x15, 0x4E, 0x2C, 0x6B, indices);
        Assert.Equal(new Color32(153, 68, 238), Pixel(TextureFormat.ETC2_RGB, block, 0, 0));
        // The second colour is (2, 12, 6) x 17 = (34, 204, 102), and the distance is 32. Index 1
        // adds it, 2 leaves the colour alone and 3 subtracts it.
        Assert.Equal(new Color32(66, 236, 134), Pixel(TextureFormat.ETC2_RGB, block, 1, 0));
        Assert.Equal(new Color32(34, 204, 102), Pixel(TextureFormat.ETC2_RGB, block, 2, 0));
        Assert.Equal(new Color32(2, 172, 70), Pixel(TextureFormat.ETC2_RGB, block, 3, 0));
    }

    [Fact]
    public void H_mode_paints_two_pairs_and_orders_the_colours_for_the_distance()
    {
        // Green selects this mode: base 1 with delta -3 goes below zero while red stays in range
        // at 13.
        var indices = Index(1, 0, 1) | Index(2, 0, 2) | Index(3, 0, 3);
        var block = Block(0x53, 0x0D, 0x9D, 0x4E, indices);
        // The colours are (170, 102, 187) and (51, 170, 153). The lowest bit of the distance
        // number is not stored but comes from their order: the first is the larger, so the number
        // is 5 and the distance 32. Swapping the colours would change the distance.
        Assert.Equal(new Color32(202, 134, 219), Pixel(TextureFormat.ETC2_RGB, block, 0, 0));
        Assert.Equal(new Color32(138, 70, 155), Pixel(TextureFormat.ETC2_RGB, block, 1, 0));
        Assert.Equal(new Color32(83, 202, 185), Pixel(TextureFormat.ETC2_RGB, block, 2, 0));
        Assert.Equal(new Color32(19, 138, 121), Pixel(TextureFormat.ETC2_RGB, block, 3, 0));
    }

    [Fact]
    public void Planar_mode_interpolates_from_three_corner_colours()
    {
        // origin (32, 64, 32), horizontal (0, 0, 0), vertical (63, 0, 0) in 6/7/6 bits
        var block = Block(0x41, 0x01, 0x04, 0x02, 63u << 13);
        // Blue reads as 0 with delta -4, which selects planar mode. The origin widens to (130,
        // 129, 130).
        Assert.Equal(new Color32(130, 129, 130), Pixel(TextureFormat.ETC2_RGB, block, 0, 0));
        Assert.Equal(new Color32(33, 32, 33), Pixel(TextureFormat.ETC2_RGB, block, 3, 0));
        Assert.Equal(new Color32(224, 32, 33), Pixel(TextureFormat.ETC2_RGB, block, 0, 3));
        // Red is (3 x (0 - 130) + 3 x (255 - 130) + 4 x 130 + 2) >> 2 = 126. Green and blue fall
        // below zero and clamp.
        Assert.Equal(new Color32(126, 0, 0), Pixel(TextureFormat.ETC2_RGB, block, 3, 3));
    }

    [Fact]
    public void Punch_through_blocks_without_the_opaque_bit_make_index_two_transparent()
    {
        // Unset pixels keep index 0, which adds nothing in this mode, so (0, 1) shows the bare
        // base colour (132, 0, 255).
        var indices = Index(0, 0, 2) | Index(0, 2, 1);
        var block = Block(0x83, 0x00, 0xFF, 0x21, indices);
        Assert.Equal(new Color32(0, 0, 0, 0), Pixel(TextureFormat.ETC2_RGBA1, block, 0, 0));
        Assert.Equal(new Color32(132, 0, 255), Pixel(TextureFormat.ETC2_RGBA1, block, 0, 1));
        Assert.Equal(new Color32(164, 8, 255), Pixel(TextureFormat.ETC2_RGBA1, block, 0, 2));
        // with the opaque bit the same block decodes as plain differential colour
        block[3] = 0x23;
        // Index 2 now subtracts 5 from the base instead of clearing the pixel.
        Assert.Equal(new Color32(127, 0, 250), Pixel(TextureFormat.ETC2_RGBA1, block, 0, 0));
    }

    [Fact]
    public void Eac_alpha_scales_the_table_by_the_multiplier()
    {
        // The second alpha byte, 0x2D, holds multiplier 2 in its high half and table 13 in its low
        // half.
        int[] table13 = { -1, -2, -3, -10, 0, 1, 2, 9 };
        ulong bits = 0;
        // Three-bit indices run down the columns from the top of the 48 bits, so pixel 0 sits at
        // bit 45 and pixel 15 at bit 0. The indices cycle through 0 to 7 twice.
        for (var i = 0; i < 16; i++) bits |= (ulong)(i % 8) << (45 - 3 * i);
        var alpha = new byte[] { 128, 0x2D, (byte)(bits >> 40), (byte)(bits >> 32), (byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits };
        var colour = Block(0xF0, 0x80, 0x08, 0x1C, 0);
        var block = alpha.Concat(colour).ToArray();
        var texture = new Texture2D(4, 4, TextureFormat.ETC2_RGBA8, false);
        texture.LoadRawTextureData(block);
        for (var x = 0; x < 4; x++)
        for (var y = 0; y < 4; y++)
            Assert.Equal(128 + table13[(x * 4 + y) % 8] * 2, texture.GetPixel(x, y).a);
        // Alpha is 128 - 1 x 2 = 126, and the colour half decodes as in the individual mode test.
        Assert.Equal(new Color32(255, 138, 2, 126), texture.GetPixel(0, 0));
        texture.Destroy();
    }

    [Fact]
    public void An_image_that_is_not_a_multiple_of_four_uses_the_top_left_of_its_edge_blocks()
    {
        // 6 x 3 rounds up to two blocks of 8 bytes. Pixel (5, 2) is column 1 of the second block,
        // whose left half is blue.
        var blocks = Block(0xF0, 0x80, 0x08, 0x1C, 0).Concat(Block(0x00, 0x00, 0xF0, 0x00, 0)).ToArray();
        var texture = new Texture2D(6, 3, TextureFormat.ETC_RGB4, false);
        Assert.Equal(16, texture.memorySize);
        texture.LoadRawTextureData(blocks);
        Assert.Equal(new Color32(255, 138, 2), texture.GetPixel(0, 2));
        Assert.Equal(new Color32(2, 2, 255), texture.GetPixel(5, 2));
        texture.Destroy();
    }
}
